/*
 * Loads, shows and prices the lands of the map. A tile reloads on GlobalMapManager.UserDataLoaded:
 * it reads the land document, then the invaders by falling influence, and from that list derives
 * the owner, the player's influence, the bonus and the battle cost. Pressing a tile makes it the
 * manager's selected land and fills the panel shared by the tiles from values already loaded.
 * Because of that sharing, loading touches the panel only while its tile is the selected one.
 * CheckSector passes the cost to the manager, which charges it when the attack starts.
 */
using System.Globalization;
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.GlobalMap;

/// <summary>
/// One land tile of the map: loads its land and invaders, marks a land the player owns (castle) or has
/// invaded (sword), and fills the map's shared land panel when pressed.
/// </summary>
public sealed class LandInfo : Component
{
    /// <summary>
    /// Prices in adamant: CostNewLand for a player without influence on the land, CostOwnLand for
    /// its owner or a player who has already invaded it.
    /// </summary>
    public const int CostNewLand = 1000;
    public const int CostOwnLand = 100;

    public string LandName { get; set; } = "";
    public string VisibleName { get; set; } = "";
    public Land? CurrentLand { get; private set; }
    /// <summary>
    /// Null until the invaders have loaded and empty for a free land; a press unlocks the invaders
    /// button only for a loaded list.
    /// </summary>
    public List<LandInvader>? listInvaders { get; private set; }
    public int invaders_count { get; private set; }
    public string owner_name { get; private set; } = "";
    /// <summary>
    /// Taken from the strongest invader, not from the land document's land_owner_id.
    /// </summary>
    public string owner_id { get; private set; } = PrefsKeys.NoOwner;
    public int owner_influence { get; private set; }
    public int my_influence { get; private set; }
    public int max_influence { get; private set; }
    public SecureInt LandBonus;
    public int MyBonus { get; private set; } = 1;
    public SecureInt BattleCost;

    public GlobalMapManager? GlbMngr { get; set; }
    public InvadersList? InvList { get; set; }
    public Button? BattleButton { get; set; }
    public Button? InvadersButton { get; set; }
    public Label? OwnerName, OwnerInfluence, YourInfluence, TextLandName, TextInvadersCount, TextCostBattle, TextBonus;
    public Label? TextSectorInvadersCount { get; set; }
    /// <summary>The owner's name drawn on the tile itself.</summary>
    public Label? TextSectorOwner { get; set; }
    /// <summary>The badge that carries the owner's name; shown only while the land has an owner.</summary>
    public SceneObject? OwnerBadge { get; set; }
    public Button? TileButton { get; set; }
    public SceneObject? CastleMark { get; set; }
    public SceneObject? SwordMark { get; set; }
    public SceneObject? SelectLandCaption { get; set; }
    public Animator? PanelAnim { get; set; }
    /// <summary>The tile's picture, tinted by who holds the land.</summary>
    public Image? TileImage { get; set; }

    private IPreferencesStore? Store => World.Services.TryGet<IPreferencesStore>();
    /// <summary>
    /// Guards the shared panel: tiles load side by side, and without this test whichever answered
    /// last would fill the labels.
    /// </summary>
    private bool IsSelected => GlbMngr is not null && GlbMngr.SelectedLandName == LandName;

    protected override void Awake()
    {
        BattleCost = new SecureInt(CostNewLand);
        LandBonus = new SecureInt(0);
        if (GlbMngr is not null) GlbMngr.UserDataLoaded += DataLoaded;
    }

    protected override void OnDestroy()
    {
        if (GlbMngr is not null) GlbMngr.UserDataLoaded -= DataLoaded;
    }

    /// <summary>
    /// Without an authenticated account the tile is locked; the answer to a later load unlocks it.
    /// </summary>
    protected override void Start()
    {
        if (World.Services.TryGet<GameServicesManager>()?.IsAuthenticated == true) GetLandInfo();
        else if (TileButton is not null) TileButton.Interactable = false;
    }

    private void DataLoaded() => GetLandInfo();

    /// <summary>
    /// Loads the land first and its invaders second, since evaluating the invaders needs the
    /// maximum influence and the bonus. The selected land's buttons are locked at the start, so
    /// they cannot be pressed on old data. Before sign-in it stops at HasDatabase, and
    /// UserDataLoaded runs it again later.
    /// </summary>
    public void GetLandInfo()
    {
        var store = Store;
        store?.SetString(PrefsKeys.VisLandName, VisibleName);
        store?.SetString(PrefsKeys.OwnerId, PrefsKeys.NoOwner);
        if (BattleButton is not null && IsSelected) BattleButton.Interactable = false;
        if (InvadersButton is not null && IsSelected) InvadersButton.Interactable = false;
        if (IsSelected && TextLandName is not null) TextLandName.Text = GlbMngr!.VisLandName;
        if (GlbMngr is null || !GlbMngr.HasDatabase) return;
        var db = GlbMngr.Database!;
        db.Get("lands/" + LandName, (status, doc) =>
        {
            if (IsDestroyed) return;
            if (TileButton is not null) TileButton.Interactable = true;
            if (doc is null)
            {
                World.Log.Write($"Document {LandName} does not exist!");
                return;
            }
            World.Log.Write($"Document data for {LandName} document:");
            CurrentLand = Land.FromFields(doc.Fields);
            max_influence = CurrentLand.land_max_influence;
            LandBonus = new SecureInt(CurrentLand.land_bonus);
            owner_influence = CurrentLand.land_owner_influence;
            if (IsSelected && TextBonus is not null) TextBonus.Text = "x" + LandBonus.GetValue().ToString(CultureInfo.InvariantCulture);
            // The order is relied on: InvadersLoaded takes the first entry as the owner.
            db.Query(new DatabaseQuery($"lands/{LandName}/invaders", "influence", Descending: true), (st, docs) =>
            {
                if (IsDestroyed || st != DatabaseStatus.Ok) return;
                InvadersLoaded(docs.Select(d =>
                {
                    var inv = LandInvader.FromFields(d.Fields);
                    // Invader documents are stored under the user id, so the document id can stand
                    // in for an empty field; the comparisons with the player's id depend on it.
                    if (inv.invader_id.Length == 0) inv.invader_id = d.Id;
                    return inv;
                }).ToList());
            });
        });
    }

    /// <summary>
    /// Turns the sorted list into the tile's state. listInvaders has to be assigned before
    /// CheckInInvadersAndOwners runs, because that method reads the property and takes no argument.
    /// </summary>
    private void InvadersLoaded(List<LandInvader> invaders)
    {
        listInvaders = invaders;
        invaders_count = invaders.Count;
        if (TextSectorInvadersCount is not null) TextSectorInvadersCount.Text = invaders_count.ToString(CultureInfo.InvariantCulture);
        CheckInInvadersAndOwners();
        var me = GlbMngr?.OwnUserId ?? "";
        if (invaders.Count > 0)
        {
            var top = invaders[0];
            owner_name = top.invader_name;
            owner_id = top.invader_id;
            owner_influence = top.influence;
            Store?.SetString(PrefsKeys.OwnerId, owner_id);
            if (IsSelected)
            {
                if (OwnerName is not null) OwnerName.Text = owner_name;
                if (OwnerInfluence is not null) OwnerInfluence.Text = Influence(owner_influence);
            }
        }
        else
        {
            owner_name = "";
            owner_id = PrefsKeys.NoOwner;
            if (IsSelected && OwnerInfluence is not null) OwnerInfluence.Text = "0/" + max_influence.ToString(CultureInfo.InvariantCulture);
        }
        // For the owner the value is already at hand; otherwise the player's entry is looked up,
        // and no entry means 0.
        my_influence = owner_id == me ? owner_influence : invaders.FirstOrDefault(i => i.invader_id == me)?.influence ?? 0;
        if (IsSelected && YourInfluence is not null) YourInfluence.Text = my_influence.ToString(CultureInfo.InvariantCulture);
        // The land's bonus counts only at full influence: with a maximum of 500 and a bonus of 3,
        // an influence of 500 gives 3 and 499 gives 1.
        MyBonus = max_influence == my_influence ? LandBonus.GetValue() : 1;
        if (TextSectorOwner is not null) TextSectorOwner.Text = owner_name;
        OwnerBadge?.SetActive(owner_name.Length > 0);
        if (TileImage is not null) TileImage.Color = TileColor(invaders.Count == 0 ? TileOwner.Nobody : owner_id == me ? TileOwner.Mine : TileOwner.Other);
    }

    public enum TileOwner { Nobody, Mine, Other }

    /// <summary>The tile's colour: free lands pale, the player's own green, a rival's red.</summary>
    public static Color TileColor(TileOwner owner) => owner switch
    {
        TileOwner.Mine => new Color(0.35f, 0.85f, 0.4f),
        TileOwner.Other => new Color(0.95f, 0.42f, 0.35f),
        _ => new Color(0.9f, 0.88f, 0.78f),
    };

    private string Influence(int value) => value.ToString(CultureInfo.InvariantCulture) + "/" + max_influence.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sets mark and price from the player's place in the list: the first entry gives the castle
    /// and 100, a later one the sword and 100, and no entry or an empty list gives neither mark and
    /// 1000. The sword is switched off up front, so only the case that needs it turns it on.
    /// </summary>
    public void CheckInInvadersAndOwners()
    {
        var me = GlbMngr?.OwnUserId ?? "";
        var list = listInvaders ?? [];
        SwordMark?.SetActive(false);
        if (list.Count == 0)
        {
            CastleMark?.SetActive(false);
            BattleCost = new SecureInt(CostNewLand);
        }
        else if (list[0].invader_id == me)
        {
            CastleMark?.SetActive(true);
            BattleCost = new SecureInt(CostOwnLand);
        }
        else
        {
            CastleMark?.SetActive(false);
            if (list.Any(i => i.invader_id == me))
            {
                SwordMark?.SetActive(true);
                BattleCost = new SecureInt(CostOwnLand);
            }
            else
            {
                BattleCost = new SecureInt(CostNewLand);
                return;
            }
        }
        // The order of the tests matters: CheckSector writes to the shared panel, so it must not
        // run for a tile that is not selected.
        if (IsSelected && CheckSector() && BattleButton is not null) BattleButton.Interactable = true;
    }

    /// <summary>
    /// Does more than test: it locks the battle button, hands the cost to the manager and writes it
    /// on the panel, then tells whether the player can pay. Callers unlock the button on true. At a
    /// cost of 1000, 999 adamant gives false and 1000 gives true; a missing preferences service
    /// counts as 0.
    /// </summary>
    public bool CheckSector()
    {
        if (BattleButton is not null) BattleButton.Interactable = false;
        if (GlbMngr is not null) GlbMngr.StartBattleCost = BattleCost;
        if (TextCostBattle is not null) TextCostBattle.Text = BattleCost.GetValue().ToString(CultureInfo.InvariantCulture);
        var adamant = World.Services.TryGet<PlayerPrefsSafe>()?.GetInt(PrefsKeys.AdamantAmount, 0) ?? 0;
        return adamant >= BattleCost.GetValue() && BattleCost.GetValue() > 0;
    }

    /// <summary>
    /// Makes this the selected land and fills the panel without a database request. A tile still
    /// loading shows its defaults first, and the running load then updates the labels because
    /// IsSelected has become true. CheckSector comes last, since its result decides whether the
    /// battle button it has just locked is unlocked.
    /// </summary>
    public void PressButtonShowLandInfo()
    {
        if (OwnerName is not null) OwnerName.Text = "";
        if (OwnerInfluence is not null) OwnerInfluence.Text = "";
        if (YourInfluence is not null) YourInfluence.Text = "";
        if (TextCostBattle is not null) TextCostBattle.Text = "";
        if (TextInvadersCount is not null) TextInvadersCount.Text = "(0)";
        if (TextLandName is not null) TextLandName.Text = VisibleName;
        SelectLandCaption?.SetActive(false);
        if (GlbMngr is not null)
        {
            GlbMngr.SelectedSector = this;
            GlbMngr.SelectLand(LandName, VisibleName);
            if (GlbMngr.LandPanel is not null) GlbMngr.LandPanel.Alpha = 1f;
        }
        Store?.SetString(PrefsKeys.VisLandName, VisibleName);
        Store?.SetString(PrefsKeys.OwnerId, owner_id);
        if (OwnerName is not null) OwnerName.Text = owner_name;
        if (OwnerInfluence is not null) OwnerInfluence.Text = Influence(owner_influence);
        if (YourInfluence is not null) YourInfluence.Text = my_influence.ToString(CultureInfo.InvariantCulture);
        if (TextInvadersCount is not null) TextInvadersCount.Text = "(" + invaders_count.ToString(CultureInfo.InvariantCulture) + ")";
        if (TextBonus is not null) TextBonus.Text = "x" + LandBonus.GetValue().ToString(CultureInfo.InvariantCulture);
        if (TextCostBattle is not null) TextCostBattle.Text = BattleCost.GetValue().ToString(CultureInfo.InvariantCulture);
        if (listInvaders is not null)
        {
            InvList?.CreateListItem(listInvaders);
            if (InvadersButton is not null) InvadersButton.Interactable = true;
        }
        PanelAnim?.SetTrigger("hide");
        if (CheckSector() && BattleButton is not null) BattleButton.Interactable = true;
    }

    public void ActivateButton()
    {
        if (TileButton is not null) TileButton.Interactable = true;
    }
}

/// <summary>The invaders of the pressed land, one line each, highest influence first.</summary>
public sealed class InvadersList : Component
{
    public const float ItemHeight = 110f, ListPadding = 20f;

    public Func<SceneObject, InvadersListItem>? ItemTemplate { get; set; }
    public GlobalMapManager? GlbMngr { get; set; }
    public RectTransform? ContentView { get; set; }
    public ScrollView? Scroll { get; set; }

    /// <summary>
    /// Draws the rows in the order given, so the caller has to pass them sorted. An empty list
    /// clears the old rows and leaves the content's size as it was.
    /// </summary>
    public void CreateListItem(IReadOnlyList<LandInvader> invaders)
    {
        ClearInvadersList();
        if (ContentView is null || ItemTemplate is null) return;
        for (int i = 0; i < invaders.Count; i++)
        {
            var item = ItemTemplate(ContentView.GameObject);
            item.GameObject.Transform.LocalScale = System.Numerics.Vector3.One;
            ListLayout.PlaceRow(item.GetComponent<RectTransform>(), i, ItemHeight, ListPadding);
            item.SetInfo(invaders[i].invader_name, invaders[i].influence);
        }
        if (invaders.Count > 0) ContentView.SizeDelta = new System.Numerics.Vector2(ContentView.SizeDelta.X, ListLayout.Height(invaders.Count, ItemHeight, ListPadding));
        Scroll?.ApplyToContent();
    }

    /// <summary>
    /// Walks a copy, since destroying a child can change the Children collection.
    /// </summary>
    public void ClearInvadersList()
    {
        if (ContentView is null) return;
        foreach (var child in ContentView.GameObject.Children.ToArray()) World.Destroy(child);
    }
}

public sealed class InvadersListItem : Component
{
    public Label? InvaderName { get; set; }
    public Label? InvaderInfluence { get; set; }

    public void SetInfo(string name, int influence)
    {
        if (InvaderName is not null) InvaderName.Text = name;
        if (InvaderInfluence is not null) InvaderInfluence.Text = influence.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Rows of a scrolling list, placed from the top of its content.</summary>
public static class ListLayout
{
    /// <summary>Height of a list's content: rows × row height + padding (3 invaders: 350; 50 messages: 5520).</summary>
    public static float Height(int rows, float rowHeight, float padding) => rows * rowHeight + padding;

    /// <summary>
    /// Half the padding goes above the first row and half stays below the last; the added half row
    /// height leads to the row's middle. With height 110 and padding 20, the rows sit at -65, -175
    /// and -285, so the third reaches down to -340 in a content 350 high. A null row is skipped.
    /// </summary>
    public static void PlaceRow(RectTransform? row, int index, float rowHeight, float padding)
    {
        if (row is null) return;
        row.Anchor(0.5f, 1f);
        row.AnchoredPosition = new System.Numerics.Vector2(0, -padding / 2 - rowHeight * index - rowHeight / 2);
    }
}
