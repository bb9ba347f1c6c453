/*
 * Collects a name and password, checks them locally and passes them to the game services manager,
 * whose callback finishes the attempt. Each opening of the window resets the form. Submit is the
 * one way in for sign-in and account creation, and Busy spans the time from the request to its
 * callback. Failure leaves the window open with a message; success closes it and then runs
 * SignedIn.
 */
using Dicefront.Engine;
using Dicefront.Game.Platform;
using Dicefront.Game.Storage;

namespace Dicefront.Game.Lobby;

/// <summary>
/// The account window the link buttons open: player name and password, sign in or create the account.
/// On success the device is linked: the saved game is restored and the global map connects.
/// </summary>
public sealed class SignInWindow : Component
{
    public Windows? Window;
    public TextField? NameField;
    public TextField? PasswordField;
    public Label? ErrorText;
    public Button? SignInButton;
    public Button? CreateButton;

    /// <summary>Runs after a successful sign-in (link the device, restore, start the map).</summary>
    public Action? SignedIn { get; set; }

    public bool Busy { get; private set; }

    protected override void Awake()
    {
        if (Window is not null) Window.Opened += Reset;
        if (NameField is not null && PasswordField is not null)
        {
            // Each field names the other as next, forming a loop. Submitting the name only moves
            // the focus, while submitting the password signs in and never creates an account.
            NameField.Next = PasswordField;
            PasswordField.Next = NameField;
            NameField.Submitted += () => PasswordField.Focus();
            PasswordField.Submitted += () => Submit(createAccount: false);
        }
    }

    public void Open() => Window?.Show();

    private void Reset()
    {
        Busy = false;
        SetBusy(false);
        if (PasswordField is not null) PasswordField.Text = "";
        ShowError("");
        NameField?.Focus();
    }

    public void Submit(bool createAccount)
    {
        // The password field's submit event does not pass through the buttons, so disabling them
        // alone would not stop a second request.
        if (Busy) return;
        var gsm = World.Services.TryGet<GameServicesManager>();
        var name = (NameField?.Text ?? "").Trim();
        var password = PasswordField?.Text ?? "";
        if (gsm is null)
        {
            ShowError(OfflineGameServices.Unavailable);
            return;
        }
        // The name is already trimmed, so " ab " counts as 2 characters and is refused; spaces in
        // the password do count.
        if (name.Length < 3)
        {
            ShowError("Enter a player name of 3 to 20 letters");
            return;
        }
        if (password.Length < 6)
        {
            ShowError("Enter a password of at least 6 characters");
            return;
        }
        // Set before the request goes out, so a callback that runs at once can still clear it
        // last.
        Busy = true;
        SetBusy(true);
        ShowError(createAccount ? "Creating account" : "Signing in");
        gsm.Initialize(false);
        gsm.SignIn(name, password, createAccount, outcome =>
        {
            // The answer may arrive after this component is gone; then no control is touched and
            // SignedIn does not run.
            if (IsDestroyed) return;
            Busy = false;
            SetBusy(false);
            if (!outcome.Success)
            {
                // the server's reason is English; the common ones have texts of their own
                ShowError(outcome.Error.Length == 0 ? "Service unavailable" : Describe(outcome.Error));
                return;
            }
            if (PasswordField is not null) PasswordField.Text = "";
            ShowError("");
            Window?.HideWindow();
            SignedIn?.Invoke();
        });
    }

    /// <summary>
    /// Matches case-sensitive fragments from top to bottom, and the first hit wins. A reason with
    /// no match is shown unchanged.
    /// </summary>
    private static string Describe(string error)
    {
        if (error.Contains("taken", StringComparison.Ordinal)) return "That player name is taken";
        if (error.Contains("wrong player name", StringComparison.Ordinal)) return "Wrong player name or password";
        if (error.Contains("too many", StringComparison.Ordinal)) return "Too many attempts, wait a minute";
        if (error.Contains("not reachable", StringComparison.Ordinal) || error.Contains("in time", StringComparison.Ordinal)) return "Server unavailable";
        if (error.Contains("player name has", StringComparison.Ordinal)) return "Enter a player name of 3 to 20 letters";
        return error;
    }

    private void SetBusy(bool busy)
    {
        if (SignInButton is not null) SignInButton.Interactable = !busy;
        if (CreateButton is not null) CreateButton.Interactable = !busy;
    }

    /// <summary>
    /// The text serves as its own localization key; an empty one clears the key as well as the
    /// message.
    /// </summary>
    private void ShowError(string key)
    {
        if (ErrorText is null) return;
        ErrorText.Key = key.Length == 0 ? null : key;
        ErrorText.Text = key;
    }
}
