/*
 * Collects the fixed texts that the rest of the app sends, looks up or shows, grouped by use into
 * nested classes. Tags, paths, header names and preference keys are matched as text against
 * something outside this class, so a changed value still compiles and the mismatch shows only at
 * run time. Nearly everything is a compile-time constant; the two texts that end with the support
 * address are properties, because they read the build settings on each access. Texts with numbered
 * slots must go through string.Format before they are shown.
 */
namespace PelkoSpin.Foundation;

/// <summary>The app's fixed vocabulary: tags, paths, header names, engagement names, texts.</summary>
public static class Helper
{
    /// <summary>Tags of the scene objects that hold each scene's hub.</summary>
    public static class Tag
    {
        public const string VERIFICATION_CONTROLLER = "VerificationController";
        public const string ONBOARDING_CONTROLLER = "OnboardingController";
        /// <summary>
        /// LoginController looks up the hub by this tag in its Awake and takes its collaborators
        /// from it. The lookup is null-tolerant, so a scene object with another tag raises no error
        /// there: the controller fields stay null and login answers pass them by.
        /// </summary>
        public const string GAME_CONTROLLER = "GameController";
    }

    /// <summary>Backend paths, relative to the build's base address.</summary>
    public static class Uris
    {
        /// <summary>
        /// Paths in this class begin with a slash; keep that form in a new one, since whatever
        /// joins it to the base address receives the same shape for each call.
        /// </summary>
        public const string GET_SPIN_ID = "/spin/login-using-device-id";
        public const string TRACK_ENGAGEMENT = "/spin/engagement/track";
        public const string CHECK_IN = "/spin/check-in";
        public const string SPIN_START = "/spin/start";
        public const string END_SPIN = "/spin/end";
        public const string REWARDED_VIDEO = "/spin/rewarded-videos";
        public const string SPIN_RATE = "/spin/rate";
    }

    /// <summary>Header names and values of backend calls.</summary>
    public static class Parameters
    {
        public const string DEVICE_ID = "device_id";
        public const string SPIN_ID = "spin_id";
        public const string SPIN_VERSION = "spin_version";
        public const string AUTHENTICATION = "authentication";
        public const string WINNING_HASH = "winning_reward_hash";
        /// <summary>
        /// HTTP compares header names without regard to case, so the mixed case here does not
        /// change the header's meaning.
        /// </summary>
        public const string CONTENT_TYPE = "content-Type";
        public const string APPLICATION_JSON = "application/json";
    }

    /// <summary>Names under which ad engagements are counted by the backend.</summary>
    public static class Engagements
    {
        /// <summary>
        /// The text itself identifies the counter, so a respelled name would no longer match the
        /// one the backend counts under.
        /// </summary>
        public const string STARTAPP_BANNER_IMPRESSION = "startapp_banner_impressions";
        public const string STARTAPP_BANNER_CLICK = "startapp_banner_clicks";
        public const string MINTEGRAL_POPUP_IMPRESSION = "mintegral_popup_impressions";
        public const string MINTEGRAL_POPUP_CLICK = "mintegral_popup_clicks";
        public const string UNITY_INTERSTITIAL_IMPRESSION = "unity_interstitial_impressions";
        public const string UNITY_INTERSTITIAL_CLICK = "unity_interstitial_clicks";
        /// <summary>
        /// Rewarded videos are counted by start and completion, whereas the other ad formats here
        /// are counted by impression and click.
        /// </summary>
        public const string UNITY_RV_START = "unity_rewarded_video_starts";
        public const string UNITY_RV_COMPLETION = "unity_rewarded_video_completions";
        public const string ADMOB_BANNER_IMPRESSION = "admob_banner_ads_impressions";
        public const string ADMOB_BANNER_CLICK = "admob_banner_ads_clicks";
        public const string ADMOB_INTERSTITIAL_IMPRESSION = "admob_interstitial_impressions";
        public const string ADMOB_INTERSTITIAL_CLICK = "admob_interstitial_clicks";
    }

    /// <summary>Names used by the phone bridge.</summary>
    public static class Android
    {
        /// <summary>
        /// Inside Android the simple name String means this class and hides System.String; the
        /// keyword string still means the system type.
        /// </summary>
        public static class String
        {
            /// <summary>The platform's player activity class, whose static field holds the running activity.</summary>
            public const string UNITY_PLAYER = "com.unity3d.player.UnityPlayer";
            public const string OS_ENVIRONMENT = "android.os.Environment";
            public const string CURRENT_ACTIVITY = "currentActivity";
            /// <summary>
            /// On Android this method returns null when the package is not installed or has nothing
            /// to launch, so its result needs a check before it goes to startActivity.
            /// </summary>
            public const string LAUNCH_INTENT = "getLaunchIntentForPackage";
            public const string PACKAGE_MANAGER = "getPackageManager";
            public const string START_ACTIVITY = "startActivity";
            /// <summary>
            /// A static method of the Environment class named above; it returns a File object, not
            /// a text, which is why getAbsolutePath is needed to obtain the path.
            /// </summary>
            public const string GET_DIRECTORY = "getExternalStorageDirectory";
            public const string ABSOLUTE_PATH = "getAbsolutePath";
            /// <summary>
            /// Starts with a slash because an absolute directory path normally ends without one:
            /// "/storage/emulated/0" followed by this gives "/storage/emulated/0/Pelko/notes.txt".
            /// </summary>
            public const string PELKO_PATH = "/Pelko/notes.txt";
        }
    }

    /// <summary>Every fixed text the user reads.</summary>
    public static class Message
    {
        /// <summary>
        /// LoginController falls back to this title when a login error brings no title of its own,
        /// and to RETRY when it brings no button text.
        /// </summary>
        public const string SNAP = "SNAP!";
        public const string ALERT = "ALERT!";
        public const string OKAY = "OKAY";
        public const string RETRY = "RETRY";
        public const string SORRY = "SORRY";
        public const string UPDATE = "UPDATE";
        public const string WATCH = "WATCH";
        public const string CLAIM = "CLAIM";
        public const string CONGRATULATIONS = "CONGRATULATIONS!";
        public const string PLEASE_WAIT = "Please wait";
        public const string PROCESSING_REWARD = "PROCESSING YOUR REWARD";
        public const string LOGGING_IN = "LOGGING YOU IN";
        public const string REFRESING_SESSION = "REFRESHING YOUR SESSION";
        public const string CLAIMING_SPIN = "CLAIMING YOUR SPINS";
        public const string UPDATING_SPIN = "UPDATING YOUR SPINS";
        public const string COMING_SOON = "This feature is coming soon.";
        public const string COMPLETE_TASKS = "Complete tasks to earn spins!";
        public const string NOT_READY_RV = "Rewarded video is not yet ready.";
        public const string READY_RV = "Rewarded Video is Ready.";
        public const string NOT_READY_OW = "Offerwall is not yet ready.";
        /// <summary>
        /// Holds one slot, {0}, for the amount won; shown unformatted, the user would read the
        /// braces.
        /// </summary>
        public const string WON_PREPAID_REWARDS = "You have won {0} Prepaid Rewards!";
        public const string CLAIM_SPIN = "Claim your free spins now!";
        /// <summary>
        /// Slot order is free spins, line break, new total. With 3, NEW_LINE and 10 it reads "You
        /// got 3 free spins!" and, on the next line, "You now have a total of 10 spins." Swapping
        /// the arguments raises no error and only shows wrong numbers.
        /// </summary>
        public const string WON_SPINS = "You got {0} free spins!{1}You now have a total of {2} spins.";
        public const string FORCE_UPDATE = "For a better Spin, download the latest update on the Google Play Store now!";
        public const string RV_ERROR = "There was a problem loading the video.";
        public const string NO_INTERNET = "You're not connected to the internet.";
        public const string CLAIM_NOW = "CLAIM\nNOW!";
        public const string YOU_LOST = "You did not win any Prepaid Rewards.\nPlease spin again!";
        public const string NO_CREDITS = "You have used up all your spins.\nCheck back in an hour to claim more.";
        public const string NO_CREDITS_FALLBACK = "You have used all your spins.\nCheck back in an hour or watch\nRewarded Videos Now!";
        public const string RV_LIMIT = "You have reached the daily limit.\nTry again tomorrow!";
        public const string CHECK_INTERNET = "Please check your internet connection\n and try again.";

        /// <summary>
        /// Both prefixes end with a space so that the address can follow directly. They are private
        /// so that callers get the sentence only with its address, through the properties below.
        /// </summary>
        private const string WENT_WRONG_PREFIX = "Oops! There's something wrong.\nPlease email us at ";
        private const string UNEXPECTED_ERROR_PREFIX = "An unexpected error has occurred.\nTry this action again if the problem persists, please email us at ";

        /// <summary>Toast shown when a request cannot be prepared; ends with the support address.</summary>
        public static string WENT_WRONG => WENT_WRONG_PREFIX + BuildConfig.Settings.SupportEmail;

        /// <summary>Shown when the backend answered with an error status; ends with the support address.</summary>
        public static string UNEXPECTED_ERROR => UNEXPECTED_ERROR_PREFIX + BuildConfig.Settings.SupportEmail;
    }

    /// <summary>Small texts.</summary>
    public static class Code
    {
        /// <summary>Two double quotation marks: the marker of a cleared or unset text. Not an empty text.</summary>
        public const string EMPTY_STRING = "\"\"";
        /// <summary>
        /// Also passed as slot {1} of WON_SPINS, which has no line break of its own.
        /// </summary>
        public const string NEW_LINE = "\n";
        public const string DASH = "-";
        public const string HTTPS = "https://";
        /// <summary>
        /// The package name is appended directly after the equals sign; Android resolves the market
        /// scheme to an installed store app.
        /// </summary>
        public const string MARKET = "market://details?id=";
        /// <summary>
        /// Lower case matters when comparing: bool.ToString() gives "True" and "False", which are
        /// not equal to these texts in an ordinal comparison.
        /// </summary>
        public const string TRUE = "true";
        public const string FALSE = "false";
    }

    /// <summary>Keys of stored preferences.</summary>
    public static class Prefs
    {
        /// <summary>
        /// GameController stores FALSE under this key, as text, whenever the game scene starts.
        /// Renaming the key would make existing installs look as if nothing had been stored.
        /// </summary>
        public const string FIRST_OPEN = "FirstOpen";
    }
}
