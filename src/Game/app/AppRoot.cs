using Framework.ServiceLocator;
using Gw.Engine;
using Utils;

namespace Glimmerway;

/// <summary>The boot object of "Initialization": the service locator of the whole process.</summary>
public class AppRoot : ServiceLocator
{
    public override void Awake()
    {
        base.Awake();
        InitService();
        DontDestroyOnLoad(GameObject);
        Application.TargetFrameRate = GameConfig.DEFAULT_FRAMERATE;
    }

    public override void Start()
    {
        StartupChain?.Invoke(this);
    }

    /// <summary>The start-up chain run once before the first frame.</summary>
    public static Action<AppRoot> StartupChain
    {
        get => GameInstance.Require().ClassState<ChainSlot>().Chain;
        set => GameInstance.Require().ClassState<ChainSlot>().Chain = value;
    }

    private sealed class ChainSlot
    {
        public Action<AppRoot> Chain;
    }
}

/// <summary>An empty service.</summary>
public class GameManager : Service
{
}
