using Gw.Engine;

namespace Vorin.Services
{
    /// <summary>The engagement analytics facade. The ad-context enumerations are part of the analytics vocabulary:
    /// their value names are sent as text.</summary>
    public partial class FirebaseManager : Behaviour
    {
        public enum AdContext_Screen
        {
            continue_game = 0,
            result_game = 1,
            home = 2,
            shop = 3,
        }

        public enum AdContext_Type
        {
            Continue = 0,
            Getdiamond = 1,
            X2diamond = 2,
            Unlocksong = 3,
        }
    }
}
