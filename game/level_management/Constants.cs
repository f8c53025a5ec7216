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

        /// <summary>Key of the run's ball score: 0 as a run starts, then what each pickup wrote; the finish reads it, 0 when absent.</summary>
        public static readonly string ScoreBall = "ScoreBall";

        /// <summary>Key of the vibration switch: 1 lets a gamepad rumble on a hit, 0 keeps it still.</summary>
        public static readonly string Vibration = "Vibration";
        public static readonly int DefaultVibration = 1;

        /// <summary>Key of the sound switch: 1 plays sound and music, 0 is silent.</summary>
        public static readonly string Sound = "Sound";
        public static readonly int DefaultSound = 1;

        /// <summary>Key of the purse: the balls banked from won levels, less what the shop was paid.</summary>
        public static readonly string Purse = "Purse";

        /// <summary>Key of the looks bought in the shop, one bit each (the first look's bit is always owned).</summary>
        public static readonly string LooksOwned = "LooksOwned";

        /// <summary>Key of the look the crowd wears, its index in the shop.</summary>
        public static readonly string Look = "Look";

        /// <summary>Keys of the three volumes, each a float from 0 (silent) to 1 (full, the default).</summary>
        public static readonly string MasterVolume = "MasterVolume";
        public static readonly string EffectsVolume = "EffectsVolume";
        public static readonly string MusicVolume = "MusicVolume";
        public static readonly float DefaultVolume = 1f;
    }
}
