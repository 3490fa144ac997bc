namespace Gravemoths.Net.Transport.InProcess;

/// <summary>How an in-process link misbehaves: one-way delay, jitter and loss of unreliable packets.</summary>
public sealed class InProcessLinkSettings
{
    public int DelayMs { get; set; }

    /// <summary>Each packet gets an extra delay drawn from 0..JitterMs. Reliable packets still keep their order.</summary>
    public int JitterMs { get; set; }

    /// <summary>Chance (0..1) that an unreliable packet is lost; reliable packets are never lost.</summary>
    public double LossRate { get; set; }

    public int DisconnectTimeoutMs { get; set; } = 2000;

    public int PingIntervalMs { get; set; } = 500;
}
