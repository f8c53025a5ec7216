/// <summary>Fixed values of the level flow.</summary>
public static class Constants
{
    /// <summary>Keys of the persistent store and their defaults; every read passes the default.</summary>
    public static class Settings
    {
        /// <summary>Key of the player's level number, 1 for the first level.</summary>
        public static readonly string LevelIndex = "LevelIndex";
        public static readonly int DefaultLevelIndex = 1;

        /// <summary>Key of the random-order flag; 1 once levels are drawn at random, never set back.</summary>
        public static readonly string IsRandom = "isRandom";
        public static readonly int DefaultIsRandom = 0;

        /// <summary>Key of the ball score a pickup last wrote during a run; the finish reads it, 0 when absent.</summary>
        public static readonly string ScoreBall = "ScoreBall";

        /// <summary>Reserved for a vibration setting; nothing reads or writes it.</summary>
        public static readonly string Vibration = "Vibration";

        /// <summary>Reserved for a sound setting; nothing reads or writes it.</summary>
        public static readonly string Sound = "Sound";
    }
}
