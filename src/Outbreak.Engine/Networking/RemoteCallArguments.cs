namespace Outbreak.Engine.Networking;

/// <summary>
/// The arguments of one remote call on their way out: a struct per argument count that writes them
/// in parameter order with the registered writers (see <see cref="NetworkValueTypes"/>). Passed by
/// generic constraint, so sending a call neither boxes nor allocates. Each struct writes the
/// arguments before its last one as the struct one shorter does, then its last one.
/// </summary>
internal interface IRemoteCallArguments
{
    void Write(NetworkWriter writer);
}

internal readonly struct RemoteCallArguments : IRemoteCallArguments
{
    public void Write(NetworkWriter writer) { }
}

internal readonly struct RemoteCallArguments<T1>(T1 a1) : IRemoteCallArguments
{
    public void Write(NetworkWriter writer) => writer.Write(a1);
}

internal readonly struct RemoteCallArguments<T1, T2>(T1 a1, T2 a2) : IRemoteCallArguments
{
    public void Write(NetworkWriter writer)
    {
        writer.Write(a1);
        writer.Write(a2);
    }
}

internal readonly struct RemoteCallArguments<T1, T2, T3>(T1 a1, T2 a2, T3 a3) : IRemoteCallArguments
{
    public void Write(NetworkWriter writer)
    {
        new RemoteCallArguments<T1, T2>(a1, a2).Write(writer);
        writer.Write(a3);
    }
}

internal readonly struct RemoteCallArguments<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4) : IRemoteCallArguments
{
    public void Write(NetworkWriter writer)
    {
        new RemoteCallArguments<T1, T2, T3>(a1, a2, a3).Write(writer);
        writer.Write(a4);
    }
}

internal readonly struct RemoteCallArguments<T1, T2, T3, T4, T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) : IRemoteCallArguments
{
    public void Write(NetworkWriter writer)
    {
        new RemoteCallArguments<T1, T2, T3, T4>(a1, a2, a3, a4).Write(writer);
        writer.Write(a5);
    }
}

internal readonly struct RemoteCallArguments<T1, T2, T3, T4, T5, T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) : IRemoteCallArguments
{
    public void Write(NetworkWriter writer)
    {
        new RemoteCallArguments<T1, T2, T3, T4, T5>(a1, a2, a3, a4, a5).Write(writer);
        writer.Write(a6);
    }
}
