using System.Numerics;

namespace Database.Objects
{
    /// <summary>A change of the chart's scrolling speed. A start value whose whole part is 9999 means "the current speed".</summary>
    public class ChartSpeedEvent
    {
        public string SongId = "";
        public float TimeOccur;
        public float Duration;
        public float StartValue;
        public float EndValue;
        public Curve CurveType;
        /// <summary>Set once the event has started in the current run; the database's own records keep false.</summary>
        public bool Done;

        public bool Import(Dictionary<string, string> data)
        {
            if (!CellFormat.TryCell(data, "song_id", out var songId)) return false;
            SongId = songId;
            if (!CellFormat.TryFloatColumn(data, "time_occur", out var timeOccur)) return false;
            TimeOccur = timeOccur;
            if (!CellFormat.TryFloatColumn(data, "duration", out var duration)) return false;
            Duration = duration;
            if (!CellFormat.TryFloatColumn(data, "start_value", out var startValue)) return false;
            StartValue = startValue;
            if (!CellFormat.TryFloatColumn(data, "end_value", out var endValue)) return false;
            EndValue = endValue;
            if (!CellFormat.TryIntColumn(data, "curve_type", out int curve)) return false;
            CurveType = (Curve)curve;
            return true;
        }
    }

    /// <summary>A sideways move of some transport lines.</summary>
    public class ChartTransportEvent
    {
        public string SongId = "";
        public float TimeOccur;
        public float Duration;
        public Curve CurveType;
        public float StartPosX;
        public float EndPosX;
        public List<int> Lines = new();
        public bool Done;

        /// <summary>Columns are read in table order (start_pos, end_pos before curve_type); a "line" cell never fails once present.</summary>
        public bool Import(Dictionary<string, string> data)
        {
            if (!CellFormat.TryCell(data, "song_id", out var songId)) return false;
            SongId = songId;
            if (!CellFormat.TryFloatColumn(data, "time_occur", out var timeOccur)) return false;
            TimeOccur = timeOccur;
            if (!CellFormat.TryFloatColumn(data, "duration", out var duration)) return false;
            Duration = duration;
            if (!CellFormat.TryFloatColumn(data, "start_pos", out var startPos)) return false;
            StartPosX = startPos;
            if (!CellFormat.TryFloatColumn(data, "end_pos", out var endPos)) return false;
            EndPosX = endPos;
            if (!CellFormat.TryIntColumn(data, "curve_type", out int curve)) return false;
            CurveType = (Curve)curve;
            if (!CellFormat.TryCell(data, "line", out var line)) return false;
            Lines.AddRange(CellFormat.IntList(line));
            return true;
        }
    }

    /// <summary>A move of the secondary camera rig to a local position and rotation (Euler degrees).</summary>
    public class CameraEvent
    {
        public string SongId = "";
        public float TimeOccur;
        public float Duration;
        public Curve CurveType;
        public Vector3 Position;
        public Vector3 Rotation;
        public bool Done;

        public bool Import(Dictionary<string, string> data)
        {
            if (!CellFormat.TryCell(data, "song_id", out var songId)) return false;
            SongId = songId;
            if (!CellFormat.TryFloatColumn(data, "time_occur", out var timeOccur)) return false;
            TimeOccur = timeOccur;
            if (!CellFormat.TryFloatColumn(data, "duration", out var duration)) return false;
            Duration = duration;
            if (!CellFormat.TryIntColumn(data, "curve_type", out int curve)) return false;
            CurveType = (Curve)curve;
            if (!CellFormat.TryCell(data, "position", out var position) || !CellFormat.TryVector(position, out var pos)) return false;
            Position = pos;
            if (!CellFormat.TryCell(data, "rotation", out var rotation) || !CellFormat.TryVector(rotation, out var rot)) return false;
            Rotation = rot;
            return true;
        }
    }
}
