using PelkoSpin.Engine;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Device;

/// <summary>
/// The main app (Pelko): sign up or sign in against the backend, which answers the device file's text;
/// the app writes it to shared storage, as the real main app does, and the user goes back to this app.
/// The call runs off the frame loop; its outcome is shown on the next frame after it ends.
/// </summary>
public sealed class MainAppScreen : SystemScreen
{
    /// <summary>
    /// Key is the name sent to the backend, Field the name of the input. The order sets the row on
    /// the form and the index into signUpInputs. Rows are 57 apart from 72, so eight of them put
    /// the password at 528 to 577, above the status line at 594; a ninth would push it to 585 and
    /// into that line.
    /// </summary>
    private static readonly (string Key, string Field, string Placeholder)[] SignUpFields =
    [
        ("first_name", "MainApp.firstName", "First name"),
        ("last_name", "MainApp.lastName", "Last name"),
        ("email", "MainApp.email", "E-mail address"),
        ("birthday", "MainApp.birthday", "Birthday (YYYY-MM-DD)"),
        ("gender", "MainApp.gender", "Gender (M or F)"),
        ("country_code", "MainApp.countryCode", "Country calling code, e.g. 63"),
        ("mobile_number", "MainApp.mobileNumber", "Mobile number"),
        ("residence", "MainApp.residence", "City of residence"),
    ];

    private const float RowPitch = 62;
    private const float FieldHeight = 44;

    /// <summary>Deep enough on the paper backdrop for small text (better than 4.5:1).</summary>
    private static readonly Color ProblemRed = Color.FromHex("#B3261E");

    private readonly Foreground foreground;
    private readonly DeviceStorage storage;
    private readonly MainAppClient client;
    private readonly Action<Task> track;
    private readonly GameObject signUpGroup;
    private readonly GameObject signInGroup;
    private readonly GameObject doneGroup;
    private readonly InputField[] signUpInputs;
    private readonly FieldProblem[] signUpProblems;
    private readonly FieldProblem passwordProblem;
    private readonly InputField signInEmail;
    private readonly SecretField signUpPassword;
    private readonly SecretField signInPassword;
    private readonly Text signUpStatus;
    private readonly Text signInStatus;
    private readonly Text doneStatus;
    private readonly Button[] submits;
    /// <summary>
    /// Set by Submit and cleared by Tick, so it is non-null from the start of a call until its
    /// outcome has been shown, not just until the task ends.
    /// </summary>
    private Task<MainAppClient.Answer>? pending;
    /// <summary>
    /// Held in memory and not in the device file: it is null when the file was already there at
    /// start, and ShowSignedIn then uses a text without an address.
    /// </summary>
    private string? signedInAs;

    public MainAppScreen(Game game, UiFactory ui, Foreground foreground, DeviceStorage storage, MainAppClient client)
        : base(ui.Layer(game.SystemLayer, "MainApp", 200))
    {
        this.foreground = foreground;
        this.storage = storage;
        this.client = client;
        track = game.TrackPendingWork;
        ui.Panel(Root, "MainAppBackground", 0, 0, 540, 960, Palette.Paper);
        ui.Panel(Root, "MainAppBar", 0, 0, 540, 90, Color.FromHex("#0F7373"));
        ui.Picture(Root, "MainAppLogo", 20, 15, 60, 60, "pictures/pelko_app_logo.png");
        ui.Label(Root, "MainAppTitle", 96, 15, 400, 60, "Pelko", 34, Color.White, bold: true, TextAlignment.Left);

        signUpGroup = ui.Node(Root, "SignUp", 0, 90, 540, 870);
        ui.Label(signUpGroup, "SignUpHeading", 40, 14, 460, 50, "Create your Pelko account", 30, Palette.Ink, bold: true).GameObject.AddComponent<ReadableContent>();
        signUpInputs = new InputField[SignUpFields.Length];
        signUpProblems = new FieldProblem[SignUpFields.Length];
        for (var i = 0; i < SignUpFields.Length; i++)
        {
            var (key, field, placeholder) = SignUpFields[i];
            var y = 72 + (i * RowPitch);
            signUpInputs[i] = ui.Input(signUpGroup, field, 40, y, 460, FieldHeight, placeholder);
            signUpInputs[i].CharacterLimit = 200;
            signUpProblems[i] = Problem(ui, signUpInputs[i], y);
            var input = signUpInputs[i];
            var problem = signUpProblems[i];
            input.ValueChanged += _ => Recheck(problem, key, input.Text);
        }

        signUpInputs[0].GameObject.AddComponent<PrimaryAction>();
        var passwordY = 72 + (SignUpFields.Length * RowPitch);
        signUpPassword = Password(ui, signUpGroup, passwordY, FieldHeight, $"Password ({SignUpChecks.MinimumPassword} or more characters)", out var passwordInput);
        passwordProblem = Problem(ui, passwordInput, passwordY);
        passwordInput.ValueChanged += _ => Recheck(passwordProblem, "password", signUpPassword.Value);

        signUpStatus = ui.Label(signUpGroup, "MainApp.status", 40, 634, 460, 40, string.Empty, 20, ProblemRed);
        var signUp = ui.Button(signUpGroup, "MainApp.signUp", 40, 676, 460, 66, null, Color.FromHex("#0F7373"), "SIGN UP", 28);
        var toSignIn = ui.Button(signUpGroup, "MainApp.showSignIn", 40, 752, 460, 50, null, Palette.InkSoft, "I ALREADY HAVE AN ACCOUNT", 20);

        signInGroup = ui.Node(Root, "SignIn", 0, 90, 540, 870);
        ui.Label(signInGroup, "SignInHeading", 40, 14, 460, 50, "Sign in to Pelko", 30, Palette.Ink, bold: true).GameObject.AddComponent<ReadableContent>();
        signInEmail = ui.Input(signInGroup, "MainApp.email", 40, 90, 460, 54, "E-mail address");
        signInEmail.CharacterLimit = 200;
        signInEmail.GameObject.AddComponent<PrimaryAction>();
        signInPassword = Password(ui, signInGroup, 156, 49, "Password", out _);
        signInStatus = ui.Label(signInGroup, "MainApp.status", 40, 222, 460, 70, string.Empty, 20, ProblemRed);
        var signIn = ui.Button(signInGroup, "MainApp.signIn", 40, 302, 460, 76, null, Color.FromHex("#0F7373"), "SIGN IN", 28);
        var toSignUp = ui.Button(signInGroup, "MainApp.showSignUp", 40, 392, 460, 56, null, Palette.InkSoft, "CREATE AN ACCOUNT", 20);

        doneGroup = ui.Node(Root, "SignedIn", 0, 90, 540, 870);
        ui.Icon(doneGroup, "SignedInIcon", 210, 60, 120, 120, "pictures/icon_signup.png");
        doneStatus = ui.Label(doneGroup, "MainApp.signedIn", 40, 200, 460, 140, string.Empty, 26, Palette.Ink);
        var back = ui.Button(doneGroup, "MainApp.back", 40, 360, 460, 76, null, Palette.Purple, "BACK TO PELKO SPIN", 26);
        back.GameObject.AddComponent<PrimaryAction>();
        var signOut = ui.Button(doneGroup, "MainApp.signOut", 40, 450, 460, 56, null, Palette.InkSoft, "SIGN OUT", 20);

        foreach (var read in (Text[])[signUpStatus, signInStatus, doneStatus])
        {
            read.GameObject.AddComponent<ReadableContent>();
        }

        submits = [signUp, signIn];
        signUp.OnClick.AddListener(SignUp);
        signIn.OnClick.AddListener(SignIn);
        toSignIn.OnClick.AddListener(() => ShowGroup(signInGroup));
        toSignUp.OnClick.AddListener(() => ShowGroup(signUpGroup));
        back.OnClick.AddListener(foreground.ReturnToApp);
        signOut.OnClick.AddListener(SignOut);
        SubmitOnEnter(signUpGroup, signUp);
        SubmitOnEnter(signInGroup, signIn);
        Root.AddComponent(new Ticker(this));
    }

    public override string Description => "main app";

    /// <summary>Starts the main app.</summary>
    public void Open() => foreground.Show(this);

    /// <summary>
    /// Foreground calls this before the screen is shown or uncovered. With no device file, a form
    /// the user was filling in stays as it is; the sign-up form comes up when the signed-in panel
    /// is showing although the file is gone, or when neither form is active, which also settles the
    /// first opening.
    /// </summary>
    public override void Refresh()
    {
        // SaveAsync may already have written the file while Tick has not yet collected the result;
        // leaving the screen alone lets Tick present the outcome.
        if (pending is not null)
        {
            return;
        }

        if (storage.FileExists(storage.DeviceFilePath))
        {
            ShowSignedIn();
        }
        else if (doneGroup.ActiveSelf || (!signUpGroup.ActiveSelf && !signInGroup.ActiveSelf))
        {
            ShowGroup(signUpGroup);
        }
    }

    private void SignUp()
    {
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        var complete = true;
        for (var i = 0; i < SignUpFields.Length; i++)
        {
            form[SignUpFields[i].Key] = signUpInputs[i].Text.Trim();
            complete &= Check(signUpProblems[i], SignUpFields[i].Key, signUpInputs[i].Text);
        }

        complete &= Check(passwordProblem, "password", signUpPassword.Value);
        signUpStatus.Content = complete ? string.Empty : "Please correct the fields marked in red.";
        if (!complete)
        {
            signUpStatus.Color = ProblemRed;
            return;
        }

        form["password"] = signUpPassword.Value;
        Submit(form["email"], client.SignUpAsync(form), signUpStatus);
    }

    private void SignIn()
    {
        var email = signInEmail.Text.Trim();
        Submit(email, client.SignInAsync(email, signInPassword.Value), signInStatus);
    }

    /// <summary>Enter in any field of a form sends it, as its button would.</summary>
    private static void SubmitOnEnter(GameObject group, Button submit)
    {
        foreach (var field in group.GetComponentsInChildren<InputField>(includeInactive: true))
        {
            // Pressing the button, instead of calling SignUp or SignIn, keeps one route for both
            // ways of sending.
            field.Submitted += _ => submit.Press();
        }
    }

    private static SecretField Password(UiFactory ui, GameObject group, float y, float height, string placeholder, out InputField input)
    {
        input = ui.Input(group, "MainApp.password", 40, y, 460, height, placeholder);
        input.CharacterLimit = 128;
        return new SecretField(input);
    }

    /// <summary>The line under a sign-up field that tells what is wrong with it, with the field's edge that turns red meanwhile.</summary>
    private FieldProblem Problem(UiFactory ui, InputField field, float fieldY)
    {
        var line = ui.Label(signUpGroup, field.GameObject.Name + "Problem", 44, fieldY + FieldHeight, 456, RowPitch - FieldHeight, string.Empty, 15, ProblemRed, alignment: TextAlignment.Left);
        line.GameObject.AddComponent<ReadableContent>();
        return new FieldProblem(line, field.GetComponent<Image>()!);
    }

    /// <summary>Shows the field's problem, if any; true when it has none.</summary>
    private static bool Check(FieldProblem problem, string key, string value) => problem.Show(SignUpChecks.Problem(key, value));

    /// <summary>
    /// A field being corrected: the problem shown under it goes as soon as its value is right, and the form's
    /// last answer goes with the first change, since it spoke of what was there before.
    /// </summary>
    private void Recheck(FieldProblem problem, string key, string value)
    {
        if (problem.Shown)
        {
            Check(problem, key, value);
        }

        if (pending is null && signUpStatus.Content.Length > 0 && signUpGroup.ActiveSelf)
        {
            signUpStatus.Content = string.Empty;
        }
    }

    private void Submit(string email, Task<MainAppClient.Answer> call, Text status)
    {
        if (pending is not null)
        {
            return;
        }

        status.Color = Palette.InkSoft;
        status.Content = "Please wait…";
        SetBusy(true);
        // Remembered now because the field can be edited while the call runs.
        signedInAs = email;
        pending = SaveAsync(call);
        track(pending);
    }

    /// <summary>Writes the device file as soon as the backend has answered, still off the frame loop.</summary>
    private async Task<MainAppClient.Answer> SaveAsync(Task<MainAppClient.Answer> call)
    {
        // The code after this await may run on a pool thread, so it leaves the controls alone and
        // reports through the returned Answer.
        var answer = await call.ConfigureAwait(false);
        if (answer.DeviceFile is not { } text)
        {
            return answer;
        }

        try
        {
            storage.WriteDeviceFile(text);
            return answer;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A failed write becomes a Problem, which Tick shows like a refusal. Left to escape,
            // it would fault the task and the user would see the general message without the
            // reason.
            return new MainAppClient.Answer(null, "Your sign-in could not be saved on this phone: " + exception.Message);
        }
    }

    private void Tick()
    {
        if (pending is not { IsCompleted: true } done)
        {
            return;
        }

        pending = null;
        SetBusy(false);
        var answer = done.IsCompletedSuccessfully
            ? done.Result
            : new MainAppClient.Answer(null, "Something went wrong in Pelko. Please try again.");
        if (answer.Problem is { } problem)
        {
            var signingIn = signInGroup.ActiveSelf;
            var status = signingIn ? signInStatus : signUpStatus;
            status.Color = ProblemRed;
            status.Content = problem;
            if (signingIn)
            {
                // A refused password is typed afresh.
                signInPassword.Clear();
            }

            return;
        }

        signUpPassword.Clear();
        signInPassword.Clear();
        ShowSignedIn();
    }

    private void SignOut()
    {
        try
        {
            // Deletion comes first: if it throws, the address and the signed-in panel stay,
            // matching the file that is still there.
            storage.DeleteDeviceFile();
            signedInAs = null;
            ShowGroup(signInGroup);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            doneStatus.Content = "Signing out failed: " + exception.Message;
        }
    }

    private void ShowSignedIn()
    {
        // The pattern rejects null and the empty string, so a blank address also gets the general
        // text.
        doneStatus.Content = signedInAs is { Length: > 0 } email
            ? $"You're signed in as {email}.\nGo back to PELKO Spin to play."
            : "You're signed in to Pelko on this phone.\nGo back to PELKO Spin to play.";
        ShowGroup(doneGroup);
    }

    private void ShowGroup(GameObject group)
    {
        signUpGroup.SetActive(group == signUpGroup);
        signInGroup.SetActive(group == signInGroup);
        doneGroup.SetActive(group == doneGroup);
        if (group != doneGroup)
        {
            signUpStatus.Content = string.Empty;
            signInStatus.Content = string.Empty;
            passwordProblem.Show(null);
            foreach (var problem in signUpProblems)
            {
                problem.Show(null);
            }
        }
    }

    private void SetBusy(bool busy)
    {
        foreach (var button in submits)
        {
            button.Interactable = !busy;
        }
    }

    /// <summary>What is wrong with a sign-up field: the line under it, and its edge, red while there is a problem.</summary>
    private sealed class FieldProblem(Text line, Image edge)
    {
        public bool Shown => line.Content.Length > 0;

        /// <summary>Shows <paramref name="problem"/>, or clears the field's problem when it is null; true when there is none.</summary>
        public bool Show(string? problem)
        {
            line.Content = problem ?? string.Empty;
            edge.BorderColor = problem is null ? Palette.FieldEdge : ProblemRed;
            return problem is null;
        }
    }

    /// <summary>Picks up the finished call on the frame loop; the system layer runs while the app is in the background.</summary>
    private sealed class Ticker(MainAppScreen screen) : Component
    {
        protected override void Update() => screen.Tick();
    }
}
