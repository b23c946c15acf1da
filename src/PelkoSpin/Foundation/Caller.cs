namespace PelkoSpin.Foundation;

/// <summary>Codes that open a request's diagnostic code.</summary>
public static class Caller
{
    public static class Request
    {
        /// <summary>The request marker that follows every caller code.</summary>
        public const string REQUEST = "R";
        public const string CHECK_IN = "CI";
        public const string LEADERBOARD = "LB";
        public const string SPIN_ID = "SID";
        public const string SPIN_START = "SS";
        public const string SPIN_END = "SE";
        public const string RATE_US = "RU";
        public const string REWARDED_VIDEO = "RV";
        public const string TRACK_ENGAGEMENT = "TE";
    }
}
