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
            return CellFormat.Text(data, "song_id", ref SongId)
                && CellFormat.Float(data, "time_occur", ref TimeOccur)
                && CellFormat.Float(data, "duration", ref Duration)
                && CellFormat.Float(data, "start_value", ref StartValue)
                && CellFormat.Float(data, "end_value", ref EndValue)
                && CellFormat.Enum(data, "curve_type", ref CurveType);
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
            return CellFormat.Text(data, "song_id", ref SongId)
                && CellFormat.Float(data, "time_occur", ref TimeOccur)
                && CellFormat.Float(data, "duration", ref Duration)
                && CellFormat.Float(data, "start_pos", ref StartPosX)
                && CellFormat.Float(data, "end_pos", ref EndPosX)
                && CellFormat.Enum(data, "curve_type", ref CurveType)
                && CellFormat.IntList(data, "line", Lines);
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
            return CellFormat.Text(data, "song_id", ref SongId)
                && CellFormat.Float(data, "time_occur", ref TimeOccur)
                && CellFormat.Float(data, "duration", ref Duration)
                && CellFormat.Enum(data, "curve_type", ref CurveType)
                && CellFormat.Vector(data, "position", ref Position)
                && CellFormat.Vector(data, "rotation", ref Rotation);
        }
    }
}
