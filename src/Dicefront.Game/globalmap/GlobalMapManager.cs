/*
 * Carries a land attack from the map to the notice that follows it. With an authenticated account,
 * Start signs in to the database and writes the user record; only then does UserDataLoaded tell
 * the LandInfo tiles to load. AttackLand saves the chosen land and its owner in preferences, and
 * the next sign-in that finds pending points reads them back, because the battle runs in another
 * scene. Database calls answer through callbacks, so dependent steps are nested, and callbacks
 * test IsDestroyed before they touch the window.
 */
using System.Text.Json.Nodes;
using Dicefront.Engine;
using Dicefront.Game.Lobby;
using Dicefront.Game.Platform;
using Dicefront.Game.Progression;
using Dicefront.Game.Scenes;
using Dicefront.Game.Storage;

namespace Dicefront.Game.GlobalMap;

/// <summary>
/// Runs the global map window of the lobby: signs into the document database with the account's auth code,
/// writes the player's user record, watches the inbox, starts attacks on lands, and after a land battle turns
/// its points into influence on the attacked land or into damage to the strongest rival there.
/// </summary>
public sealed class GlobalMapManager : Component
{
    public const string ObjectName = "LandManager";

    /// <summary>Text key keeping the attacked land's owner for the message after the battle.</summary>
    public const string AttackedOwnerKey = "atk_owner_id";

    public DBUser DataBaseUser { get; private set; } = new();
    public string SelectedLandName { get; private set; } = PrefsKeys.NoLand;
    /// <summary>
    /// Filled from preferences in Awake and SetInvaderState; AttackLand writes the preference, not
    /// this property.
    /// </summary>
    public string AttackedLandName { get; private set; } = PrefsKeys.NoLand;
    public string VisLandName { get; private set; } = "";
    public string VisAttackedLandName { get; private set; } = "";
    /// <summary>
    /// Written by LandInfo.CheckSector together with the price on the panel and charged by
    /// AttackLand, so both use the same amount.
    /// </summary>
    public SecureInt StartBattleCost;
    public LandInfo? SelectedSector { get; set; }

    /// <summary>Every land tile reloads its land when this is raised.</summary>
    public event Action? UserDataLoaded;

    public DailyRewardComponent? TimeMngr { get; set; }
    public LobbyManager? LblMngr { get; set; }
    public ExpirienceManager? ExpMngr { get; set; }
    public MessageList? MessageBoxList { get; set; }
    public MessageDestrInfluence? MessageWindowsmaxInf { get; set; }
    public MessageDestrInfluence? WindowDestrInfluence { get; set; }
    public SceneObject? MessageAlert { get; set; }
    public Label? TextAlertNewMessageCount { get; set; }
    public SceneObject? InboxButton { get; set; }
    public SceneObject? SelectLandCaption { get; set; }
    public SceneObject? LinkAccountHint { get; set; }
    public CanvasGroup? LandPanel { get; set; }
    /// <summary>The status line of the map ("connecting", "not available").</summary>
    public Label? StatusText { get; set; }

    /// <summary>True once the user record has been written: the map's data may be loaded.</summary>
    public bool CloudUserReady { get; private set; }

    public bool HasDatabase => Database is { Available: true, CurrentUser: not null };

    /// <summary>
    /// Owned here: replaced by ListenForNewMessage and disposed in OnDestroy, so one subscription
    /// is live at a time.
    /// </summary>
    private IDisposable? _listener;
    /// <summary>
    /// Blocks a second sign-in while one runs or after it has succeeded; a failed one clears it, so
    /// InitDatabase can be called again.
    /// </summary>
    private bool _initStarted;

    internal IDocumentDatabase? Database => World.Services.TryGet<IDocumentDatabase>();
    private GameServicesManager? Services => World.Services.TryGet<GameServicesManager>();
    private PlayerPrefsSafe? Prefs => World.Services.TryGet<PlayerPrefsSafe>();
    private IPreferencesStore? Store => World.Services.TryGet<IPreferencesStore>();

    /// <summary>
    /// Restores the land choice saved before a scene change, with NoLand and empty names on a first
    /// run. The sector bonus returns to 1 here until AttackLand sets it from the selected tile.
    /// </summary>
    protected override void Awake()
    {
        DataBaseUser = new DBUser();
        var store = Store;
        if (store is not null)
        {
            SelectedLandName = store.GetString(PrefsKeys.SelectedLand, PrefsKeys.NoLand);
            AttackedLandName = store.GetString(PrefsKeys.AtackedLand, PrefsKeys.NoLand);
            VisLandName = store.GetString(PrefsKeys.VisLandName, "");
            VisAttackedLandName = store.GetString(PrefsKeys.AtkVisLandName, "");
        }
        Prefs?.SetInt(PrefsKeys.SectorBonus, 1);
    }

    protected override void Start()
    {
        if (Services?.IsAuthenticated == true)
        {
            ShowSignedIn(true);
            InitDatabase();
        }
        else
        {
            ShowSignedIn(false);
            // linked, but the sign-in at start did not get through: the server is away, not the account
            if (Prefs?.GetInt(PrefsKeys.GPGSLinked, 0) == 1) ShowStatus("Global map unavailable");
        }
    }

    protected override void OnDestroy()
    {
        _listener?.Dispose();
        _listener = null;
    }

    private void ShowSignedIn(bool signedIn)
    {
        SelectLandCaption?.SetActive(signedIn);
        InboxButton?.SetActive(signedIn);
        LinkAccountHint?.SetActive(!signedIn);
    }

    private void ShowStatus(string key)
    {
        if (StatusText is null) return;
        StatusText.Key = key;
        StatusText.Text = key;
    }

    public void InitDatabase()
    {
        if (_initStarted) return;
        var db = Database;
        if (db is null || !db.Available)
        {
            World.Log.Write("Database dependencies not available: Unavailable");
            ShowStatus("Global map unavailable");
            return;
        }
        _initStarted = true;
        ShowSignedIn(true);
        World.Log.Write("Database available");
        AuthUser();
    }

    /// <summary>
    /// Expects a database to be present, which InitDatabase has checked. A user the database still
    /// holds goes straight to the user record; otherwise the platform's auth code is exchanged for
    /// one.
    /// </summary>
    public void AuthUser()
    {
        var db = Database!;
        if (db.CurrentUser is { } current)
        {
            World.Log.Write("Old user HELLO!");
            CheckUserInDatabase(current);
            return;
        }
        ShowStatus("Connecting");
        db.SignInWithAuthCode(Services?.AuthCode ?? "", (user, error) =>
        {
            if (IsDestroyed) return;
            if (user is null)
            {
                World.Log.Write("SignInWithCredentialAsync encountered an error: " + error);
                ShowStatus("Global map unavailable");
                _initStarted = false;
                return;
            }
            World.Log.Write($"User signed in successfully: {user.DisplayName} ({user.UserId})");
            CheckUserInDatabase(user);
        });
    }

    /// <summary>
    /// Writes the record and continues in the callback, where order matters: CloudUserReady is set
    /// before UserDataLoaded is raised, and the inbox listener needs the user_id assigned here.
    /// Pending battle points are booked from here too; their write raises UserDataLoaded again, so
    /// the tiles then show the new influence.
    /// </summary>
    public void CheckUserInDatabase(DatabaseUser user)
    {
        DataBaseUser = new DBUser { user_name = user.DisplayName, user_id = user.UserId };
        Database!.Set("users/" + user.UserId, DataBaseUser.ToFields(), _ =>
        {
            if (IsDestroyed) return;
            CloudUserReady = true;
            ShowStatus("");
            ListenForNewMessage();
            if ((Prefs?.GetInt(PrefsKeys.PendingGlobalMapExp, 0) ?? 0) > 0) GetMaxInfluence(SetInvaderState);
            UserDataLoaded?.Invoke();
        });
    }

    /// <summary>
    /// Calls back only if the land document arrives. With no land selected, no database or no
    /// document nothing is called, so the pending points stay in preferences.
    /// </summary>
    public void GetMaxInfluence(Action<int> callback)
    {
        if (SelectedLandName == PrefsKeys.NoLand || Database is null) return;
        Database.Get("lands/" + SelectedLandName, (status, doc) =>
        {
            if (IsDestroyed || doc is null) return;
            callback(Land.FromFields(doc.Fields).land_max_influence);
        });
    }

    /// <summary>
    /// Books the pending points on the player's record for the attacked land, capped at
    /// maxInfluence. With a maximum of 100, a record of 70 and 20 points becomes 90; 70 and 30
    /// points becomes 100 and shows the full-influence notice; a record already at 100 stays there
    /// and the points strike the strongest rival instead.
    /// </summary>
    public void SetInvaderState(int maxInfluence)
    {
        var prefs = Prefs;
        var db = Database;
        if (prefs is null || db is null) return;
        int points = prefs.GetInt(PrefsKeys.PendingGlobalMapExp, 0);
        // Taken out before the request starts, so a second call during the read does not count the
        // same points again.
        prefs.SetInt(PrefsKeys.PendingGlobalMapExp, 0);
        AttackedLandName = Store?.GetString(PrefsKeys.AtackedLand, PrefsKeys.NoLand) ?? PrefsKeys.NoLand;
        if (AttackedLandName == PrefsKeys.NoLand) return;
        var land = AttackedLandName;
        var me = DataBaseUser;
        var path = $"lands/{land}/invaders/{me.user_id}";
        // Goes on even after the map is closed, because the points have already left preferences
        // and would be lost; only the window and the event are skipped then.
        db.Get(path, (status, doc) =>
        {
            if (status is not (DatabaseStatus.Ok or DatabaseStatus.NotFound))
            {
                // the record could not be read: writing now could overwrite it, so the points wait for the next visit
                World.Log.Write($"Invader record of {land} not readable ({status}); the land points stay pending");
                // Added to what is stored now: 20 points put back beside 5 earned meanwhile make
                // 25.
                Prefs?.SetInt(PrefsKeys.PendingGlobalMapExp, (Prefs?.GetInt(PrefsKeys.PendingGlobalMapExp, 0) ?? 0) + points);
                return;
            }
            if (doc is not null)
            {
                var r = LandInvader.FromFields(doc.Fields);
                if (r.influence == maxInfluence)
                {
                    DecreaseInfluenceOtherInvaders(points);
                }
                else if (r.influence + points < maxInfluence)
                {
                    r.influence += points;
                }
                else
                {
                    r.influence = maxInfluence;
                    if (!IsDestroyed) MessageWindowsmaxInf?.ShowMessage(VisAttackedLandName, "");
                }
                r.invader_name = me.user_name;
                r.invader_id = me.user_id;
                db.Set(path, r.ToFields(), _ => RaiseLoaded());
                return;
            }
            // A first attack creates the record. Only this branch notifies the owner, so later
            // attacks by a player who still has a record do not repeat the message.
            var fresh = new LandInvader { invader_name = me.user_name, invader_id = me.user_id, influence = Math.Min(points, maxInfluence) };
            db.Set(path, fresh.ToFields(), _ => RaiseLoaded());
            var owner = Store?.GetString(AttackedOwnerKey, PrefsKeys.NoOwner) ?? PrefsKeys.NoOwner;
            if (owner != PrefsKeys.NoOwner && owner.Length > 0 && owner != me.user_id)
                SendInboxMessage(owner, "YouAttacked", me.user_name, VisAttackedLandName, true);
        });
    }

    private void RaiseLoaded()
    {
        if (!IsDestroyed) UserDataLoaded?.Invoke();
    }

    /// <summary>
    /// Strikes a single rival: invaders come by falling influence, and the first whose document id
    /// is not the player's is the strongest. With 30 points, a rival at 31 keeps 1, while one at 30
    /// would drop to 0 and has the record deleted. Either way the rival gets an inbox message.
    /// </summary>
    public void DecreaseInfluenceOtherInvaders(int amount)
    {
        var db = Database;
        if (db is null) return;
        var land = AttackedLandName;
        var me = DataBaseUser;
        db.Query(new DatabaseQuery($"lands/{land}/invaders", "influence", Descending: true), (status, docs) =>
        {
            var rivalDoc = docs.FirstOrDefault(d => d.Id != me.user_id);
            if (rivalDoc is null) return;
            var rival = LandInvader.FromFields(rivalDoc.Fields);
            var receiver = rival.invader_id.Length > 0 ? rival.invader_id : rivalDoc.Id;
            string body;
            if (rival.influence - amount < 1)
            {
                db.Delete($"lands/{land}/invaders/{rivalDoc.Id}");
                if (!IsDestroyed) WindowDestrInfluence?.ShowMessage(VisAttackedLandName, rival.invader_name);
                body = "YourInfDestr";
            }
            else
            {
                rival.influence -= amount;
                db.Set($"lands/{land}/invaders/{rivalDoc.Id}", rival.ToFields());
                body = "YourInfReduced";
            }
            SendInboxMessage(receiver, body, me.user_name, VisAttackedLandName, true);
        });
    }

    /// <summary>
    /// Adds an unread message to a player's inbox. With translate set, body is a text key that
    /// MessagesListItem.Compose translates on the receiver's side, so the sender's language does
    /// not matter.
    /// </summary>
    public void SendInboxMessage(string receiverId, string body, string firstWord, string lastWord, bool translate)
    {
        var db = Database;
        if (db is null || receiverId.Length == 0) return;
        // Server time, less GameClock.Offset, is preferred once it is above 0; otherwise UTC
        // seconds of the clock service are used. The clamp below keeps the cast to int from
        // overflowing.
        long date = TimeMngr is { serverJustTime: > 0 } t
            ? t.serverJustTime - GameClock.Offset
            : (World.Services.TryGet<TimeProvider>() ?? TimeProvider.System).GetUtcNow().ToUnixTimeSeconds();
        var message = new InboxMessage
        {
            message_body = body,
            message_date = (int)Math.Clamp(date, 0, int.MaxValue),
            message_new = true,
            itsTranslate = translate,
            firstWord = firstWord,
            lastWord = lastWord,
        };
        db.Add($"users/{receiverId}/messages", message.ToFields());
    }

    /// <summary>
    /// Disposes the old subscription first, or one change would be handled twice. The query matches
    /// unread messages, so marking one as read takes it out of the count.
    /// </summary>
    public void ListenForNewMessage()
    {
        _listener?.Dispose();
        var db = Database;
        if (db is null) return;
        _listener = db.Listen(new DatabaseQuery($"users/{DataBaseUser.user_id}/messages", WhereField: "message_new", WhereEquals: JsonValue.Create(true)), docs =>
        {
            if (IsDestroyed) return;
            int count = docs.Count(d => InboxMessage.FromFields(d.Fields).message_new);
            if (count > 0)
            {
                if (TextAlertNewMessageCount is not null) TextAlertNewMessageCount.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
                CheckNewMessages(true);
            }
            else
            {
                // everything read: the badge has nothing left to count
                MessageAlert?.SetActive(false);
            }
        });
    }

    /// <summary>
    /// Loads the 50 newest messages into the inbox window, read ones included. The document id is
    /// copied into message_id because SendInboxMessage leaves that field out, and marking or
    /// deleting a message needs it for the path. The alert is only switched on here; the listener
    /// switches it off.
    /// </summary>
    public void CheckNewMessages(bool showAlert)
    {
        var db = Database;
        if (db is null) return;
        db.Query(new DatabaseQuery($"users/{DataBaseUser.user_id}/messages", "message_date", Descending: true, Limit: 50), (status, docs) =>
        {
            if (IsDestroyed || status != DatabaseStatus.Ok) return;
            var list = new List<InboxMessage>(docs.Count);
            bool anyNew = false;
            foreach (var d in docs)
            {
                var m = InboxMessage.FromFields(d.Fields);
                m.message_id = d.Id;
                anyNew |= m.message_new;
                list.Add(m);
            }
            MessageBoxList?.CreateMessageList(list);
            if (showAlert && anyNew) MessageAlert?.SetActive(true);
        });
    }

    public void SelectLand(string landName, string visName)
    {
        SelectedLandName = landName;
        VisLandName = visName;
        Store?.SetString(PrefsKeys.SelectedLand, landName);
    }

    /// <summary>
    /// Saves the land, its visible name and, from the selected tile, the bonus and the owner to
    /// notify before the scene changes, since they are needed after it. The battle loads only once
    /// the payment succeeds; a missing ExpMngr counts as not paid.
    /// </summary>
    public void AttackLand()
    {
        var prefs = Prefs;
        var store = Store;
        if (prefs is null || store is null) return;
        prefs.SetInt(PrefsKeys.ItsLandAttackMode, 1);
        prefs.SetInt(PrefsKeys.BattleMode, 1);
        store.SetString(PrefsKeys.AtackedLand, SelectedLandName);
        store.SetString(PrefsKeys.AtkVisLandName, VisLandName);
        if (SelectedSector is not null)
        {
            prefs.SetInt(PrefsKeys.SectorBonus, SelectedSector.MyBonus);
            store.SetString(AttackedOwnerKey, SelectedSector.owner_id);
        }
        LblMngr?.SaveSquad();
        var paid = ExpMngr?.PayAdamant(StartBattleCost.GetValue()) ?? false;
        if (!paid)
        {
            LblMngr?.Say("Not enough adamant");
            return;
        }
        World.Services.TryGet<IAnalytics>()?.LogEvent("button_attack_land", "press", 1);
        World.Scenes.LoadScene(SceneNames.Battle);
    }

    /// <summary>
    /// Hides the land panel through its alpha, which pressing a tile sets back to 1. Tiles reload
    /// only once the user record is written; before that, CheckUserInDatabase raises the event
    /// itself.
    /// </summary>
    public void UpdateSectors()
    {
        if (LandPanel is not null) LandPanel.Alpha = 0f;
        if (!CloudUserReady) return;
        ShowSignedIn(true);
        UserDataLoaded?.Invoke();
    }

    /// <summary>The player's id in the database, empty until signed in.</summary>
    public string OwnUserId => DataBaseUser.user_id;
}
