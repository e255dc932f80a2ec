namespace Outbreak.Testing;

public enum TestTransport
{
    /// <summary>Both ends in this process, joined by queues; fully deterministic.</summary>
    InMemory,
    /// <summary>Real UDP on 127.0.0.1 with a free port.</summary>
    Udp,
}
