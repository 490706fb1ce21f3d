public partial class GameplayModel
{
    /// <summary>The result of one run, shared by reference from the model to the display and the game-over screen.</summary>
    public class ScoreRecord
    {
        public int Score;
        /// <summary>Brought up to date only when a combo ends.</summary>
        public int MaxCombo;
        public int Combo;
        public int Perfect;
        public int Good;
        public int Miss;
        public int CatchedNotes;
        public int Stars;
        public int nNotes;
        public float Durability;
        public int Revivals;
        public int Divovez;
    }
}
