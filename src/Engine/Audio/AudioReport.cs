namespace Gw.Engine.Audio;

/// <summary>What a player needs to see of the audio output when notes feel early or late.</summary>
public readonly struct AudioReport
{
    public string Device { get; init; }
    /// <summary>The device's callback period in seconds; NaN when the device has none (virtual, silent).</summary>
    public double PeriodSeconds { get; init; }
    /// <summary>Output latency assumed by the clock, in seconds.</summary>
    public double OutputLatency { get; init; }
    /// <summary>Recent distance of the device's callbacks from the clock's fitted line, in seconds; NaN when unknown.</summary>
    public double ClockError { get; init; }
    /// <summary>Underruns and stalls of the device since start (each re-anchors the clock); -1 without a device.</summary>
    public long Underruns { get; init; }
    /// <summary>Callbacks that failed and were answered with silence.</summary>
    public long Faults { get; init; }

    public static AudioReport Of(AudioDevice device)
    {
        if (device == null) return new AudioReport { Device = "none", PeriodSeconds = double.NaN, ClockError = double.NaN, Underruns = -1 };
        if (device is RaylibAudioDevice r)
            return new AudioReport
            {
                Device = r.Name,
                PeriodSeconds = r.PeriodSeconds,
                OutputLatency = r.OutputLatency,
                ClockError = r.Clock.RecentLineError(),
                Underruns = r.Underruns,
                Faults = r.Faults,
            };
        return new AudioReport
        {
            Device = device.Name,
            PeriodSeconds = double.NaN,
            OutputLatency = device.OutputLatency,
            // Virtual and silent devices are their own clock.
            ClockError = 0,
            Underruns = device.Underruns,
        };
    }
}
