namespace Coinstrike.Economy;

/// <summary>Scope of the named timer table's record.</summary>
public static class TimerMap
{
    public enum Unit { Day = 0, Hour = 1, Minite = 2, Second = 3 }

    public sealed class TimerEntry
    {
        public string name = "";
        public int countOfUse;
        public int time;
        public Unit unit;

        /// <summary>The start moment as last read from the store.</summary>
        public DateTime timeProgress;

        public bool autoReset;

        /// <summary>End minus now, as found by the last update.</summary>
        internal TimeSpan cTime;

        // Store keys and the last start text read, kept so an update neither builds strings nor parses again.
        internal string? startKey, finishedKey;
        internal readonly char[] readText = new char[40];
        internal int readLength = -1;

        /// <summary>Run once per run, at the first update that finds the end reached.</summary>
        public readonly List<Action> afterFinish = new();

        // The handlers' copy for an end (a handler may change the list), kept for the next one; taken
        // while in use, so an end inside a handler makes a copy of its own.
        internal Action[]? endCopy;
    }
}
