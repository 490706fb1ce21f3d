namespace Database.Objects
{
    /// <summary>Kind of song.</summary>
    public enum Category : int
    {
        Unlocked = 0,
        LockedByCurrency = 1,
        LockedByAd = 2,
        Hidden = 100,
        Test = 999,
    }

    /// <summary>Shape of an event's change over time; indexes the curve list of the global data centre.</summary>
    public enum Curve : int
    {
        Linear = 0,
        OutExpo = 1,
        InExpo = 2,
    }

    public enum LevelMode : int
    {
        Standard = 0,
        Endless = 1,
    }

    public enum Medals : int
    {
        None = 0,
        AllStars = 1,
        FullCombo = 2,
        AllPerfect = 3,
    }
}
