/*
 * Shows the inbox and the map's small notices. GlobalMapManager loads the messages and hands them
 * to the list, which rebuilds its rows from a template. Pressing a row fills the shared body
 * label, tells the list which message is selected and marks it read in the database; the delete
 * button then acts on that selection. Database paths are built from the user's id, so without a
 * signed-in user only the window changes. The notice and the rules work independently of the list.
 */
using System.Globalization;
using Dicefront.Engine;
using Dicefront.Game.Platform;

namespace Dicefront.Game.GlobalMap;

/// <summary>The inbox window's list of the latest messages, the body of the pressed one and its delete button.</summary>
public sealed class MessageList : Component
{
    public const string ObjectName = "InboxMessagesWindow";
    public const float ItemHeight = 110f, ListPadding = 20f;

    public Func<SceneObject, MessagesListItem>? ItemTemplate { get; set; }
    public GlobalMapManager? GlbMngr { get; set; }
    public RectTransform? ContentView { get; set; }
    public ScrollView? Scroll { get; set; }
    public Label? BodyText { get; set; }
    public string SelectedMessageID { get; set; } = "";
    public Button? DeleteButton { get; set; }
    public List<InboxMessage> listMessages { get; } = new();

    /// <summary>
    /// The argument is copied before listMessages is cleared, so even listMessages itself can be
    /// passed in. Without a content view or a template the messages are kept but no rows are drawn;
    /// an empty list leaves the content's size as it was.
    /// </summary>
    public void CreateMessageList(IReadOnlyList<InboxMessage> messages)
    {
        CleaMessagesList();
        var copy = messages.ToList();
        listMessages.Clear();
        listMessages.AddRange(copy);
        if (ContentView is null || ItemTemplate is null) return;
        for (int i = 0; i < copy.Count; i++)
        {
            var item = ItemTemplate(ContentView.GameObject);
            item.GameObject.Transform.LocalScale = System.Numerics.Vector3.One;
            ListLayout.PlaceRow(item.GetComponent<RectTransform>(), i, ItemHeight, ListPadding);
            item.SetInfo(copy[i], BodyText);
        }
        if (copy.Count > 0) ContentView.SizeDelta = new System.Numerics.Vector2(ContentView.SizeDelta.X, ListLayout.Height(copy.Count, ItemHeight, ListPadding));
        Scroll?.ApplyToContent();
    }

    /// <summary>
    /// Walks a copy, since destroying a child can change the collection being walked. The body
    /// label is blanked too, because the message it showed may be gone.
    /// </summary>
    public void CleaMessagesList()
    {
        if (ContentView is not null)
        {
            foreach (var child in ContentView.GameObject.Children.ToArray()) World.Destroy(child);
        }
        if (BodyText is not null) BodyText.Text = "";
    }

    /// <summary>
    /// Removes the selected message from the window first and then from the database. The button is
    /// locked at once and stays so until LoadMessageBody selects a message again; with nothing
    /// selected, that lock is the only effect. A non-empty user id also proves that GlbMngr is set.
    /// </summary>
    public void DeleteMessage()
    {
        if (DeleteButton is not null) DeleteButton.Interactable = false;
        var id = SelectedMessageID;
        if (id.Length == 0) return;
        var index = listMessages.FindIndex(m => m.message_id == id);
        if (index >= 0) listMessages.RemoveAt(index);
        CreateMessageList(listMessages.ToList());
        var user = GlbMngr?.OwnUserId ?? "";
        if (user.Length > 0) GlbMngr!.Database?.Delete($"users/{user}/messages/{id}");
        SelectedMessageID = "";
    }
}

/// <summary>One line of the inbox: the composed text, the date, bold while unread.</summary>
public sealed class MessagesListItem : Component
{
    public Label? MessageTitle { get; set; }
    public Label? DateText { get; set; }
    public Label? linkBodyField { get; set; }
    public GlobalMapManager? GlbMngr { get; set; }
    public InboxMessage? inMessage { get; private set; }
    public string mBody { get; private set; } = "";
    public string mTitle { get; private set; } = "";
    public int msgDate { get; private set; }

    protected override void Start()
    {
        GlbMngr ??= Find(GlobalMapManager.ObjectName)?.GetComponent<GlobalMapManager>();
    }

    /// <summary>The shown text of a message: translated notices read "first word, translated key, last word".</summary>
    public static string Compose(InboxMessage m, ILocalization? loc)
        => m.itsTranslate ? m.firstWord + " " + (loc?.Get(m.message_body) ?? m.message_body) + " " + m.lastWord : m.message_body;

    /// <summary>A message date (UTC seconds) in the device's time zone.</summary>
    public static DateTime LocalDate(int utcSeconds, TimeZoneInfo? zone = null)
        => TimeZoneInfo.ConvertTimeFromUtc(DateTimeOffset.FromUnixTimeSeconds(utcSeconds).UtcDateTime, zone ?? TimeZoneInfo.Local);

    /// <summary>
    /// Fills the row and keeps what LoadMessageBody needs later. The title's Key is cleared because
    /// the text is already composed: first word "Ann", key "YouAttacked" and last word "North" give
    /// "Ann", the translation and "North" on one line.
    /// </summary>
    public void SetInfo(InboxMessage message, Label? bodyText)
    {
        var text = Compose(message, World.Services.TryGet<ILocalization>());
        mBody = mTitle = text;
        if (MessageTitle is not null)
        {
            MessageTitle.Key = null;
            MessageTitle.Text = text;
            MessageTitle.Bold = message.message_new;
        }
        linkBodyField = bodyText;
        inMessage = message;
        msgDate = message.message_date;
        if (DateText is not null) DateText.Text = LocalDate(msgDate).ToString("d", CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Writes date, time and text into the shared label, then makes this message the list's
    /// selection and unlocks the delete button. Only an unread message goes on to the database. Its
    /// message_new is cleared before the write, so a second press stops at that test, while the
    /// bold title waits for the answer.
    /// </summary>
    public void LoadMessageBody()
    {
        var local = LocalDate(msgDate);
        if (linkBodyField is not null)
            linkBodyField.Text = local.ToString("d", CultureInfo.CurrentCulture) + " " + local.ToString("T", CultureInfo.CurrentCulture) + "\n" + mBody;
        var list = Find(MessageList.ObjectName)?.GetComponentInChildren<MessageList>(includeInactive: true);
        if (list is not null && inMessage is not null)
        {
            list.SelectedMessageID = inMessage.message_id;
            if (list.DeleteButton is not null) list.DeleteButton.Interactable = true;
        }
        var user = GlbMngr?.OwnUserId ?? "";
        if (GlbMngr is null || inMessage is null || user.Length == 0 || inMessage.message_id.Length == 0) return;
        if (!inMessage.message_new) return;
        inMessage.message_new = false;
        GlbMngr.Database?.Set($"users/{user}/messages/{inMessage.message_id}", inMessage.ToFields(), _ =>
        {
            if (!IsDestroyed && MessageTitle is not null) MessageTitle.Bold = false;
        });
    }
}

/// <summary>The small notice the map shows at once: full influence reached, or a rival's influence destroyed.</summary>
public sealed class MessageDestrInfluence : Component
{
    public Label? SectorText { get; set; }
    public Label? PlayerText { get; set; }
    public SoundPlayer? FanfarSound { get; set; }
    public Lobby.Windows? Window { get; set; }

    /// <summary>Raised each time the notice is shown.</summary>
    public event Action? Shown;

    /// <summary>
    /// Shown is raised before the labels change, so a handler still sees the previous texts.
    /// Without a Window the object itself is switched on.
    /// </summary>
    public void ShowMessage(string land, string player)
    {
        Shown?.Invoke();
        if (SectorText is not null) SectorText.Text = land;
        if (PlayerText is not null) PlayerText.Text = player;
        if (Window is not null) Window.Show();
        else GameObject.SetActive(true);
        FanfarSound?.PlaySound();
    }
}

/// <summary>Shows the map's rules in the player's language.</summary>
public sealed class GlobalMapRules : Component
{
    public SceneObject? RulesEnglish { get; set; }
    public SceneObject? RulesRussian { get; set; }
    public SceneObject? RulesKorean { get; set; }
    public Lobby.Windows? Window { get; set; }

    protected override void Awake()
    {
        if (Window is not null) Window.Opened += ShowRules;
    }

    /// <summary>
    /// A language without a page of its own, or a missing localization service, keeps whichever
    /// page is active: with "German" and the English page on, English stays.
    /// </summary>
    public void ShowRules()
    {
        var lang = World.Services.TryGet<ILocalization>()?.CurrentLanguage;
        (bool en, bool ru, bool ko) = lang switch
        {
            "English" => (true, false, false),
            "Russian" => (false, true, false),
            "Korean" => (false, false, true),
            _ => (RulesEnglish?.ActiveSelf ?? false, RulesRussian?.ActiveSelf ?? false, RulesKorean?.ActiveSelf ?? false),
        };
        RulesEnglish?.SetActive(en);
        RulesRussian?.SetActive(ru);
        RulesKorean?.SetActive(ko);
    }
}
