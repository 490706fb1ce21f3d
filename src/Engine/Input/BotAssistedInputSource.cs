namespace Gw.Engine;

/// <summary>
/// A device with a bot's fingers on it: keys, buttons, wheel and pointer come from the device, the touches from the
/// bot's scripted source. The bot's touches steer but never press the UI, which follows the mouse.
/// </summary>
public sealed class BotAssistedInputSource : IInputSource
{
    private readonly IInputSource device;
    private readonly ScriptedInputSource bot;
    private readonly RawInput botRaw = new();

    public BotAssistedInputSource(IInputSource device, ScriptedInputSource bot)
    {
        this.device = device ?? throw new ArgumentNullException(nameof(device));
        this.bot = bot ?? throw new ArgumentNullException(nameof(bot));
    }

    public void Poll(GameInstance game, RawInput raw)
    {
        device.Poll(game, raw);
        botRaw.ClearEdges();
        bot.Poll(game, botRaw);
        raw.TouchCount = botRaw.TouchCount;
        for (int i = 0; i < botRaw.TouchCount; i++)
        {
            raw.TouchIds[i] = botRaw.TouchIds[i];
            raw.TouchPositions[i] = botRaw.TouchPositions[i];
        }
        raw.TouchesPressUi = false;
    }
}
