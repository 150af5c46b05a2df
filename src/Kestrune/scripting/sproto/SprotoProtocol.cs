namespace Framework.Sproto;

/// <summary>A remote call: its tag, and the message types of its request and response.</summary>
public sealed class SprotoProtocol
{
    internal SprotoProtocol(string name, int tag, SprotoType? request, SprotoType? response, bool confirm)
    {
        Name = name;
        Tag = tag;
        Request = request;
        Response = response;
        Confirm = confirm;
    }

    public string Name { get; }

    public int Tag { get; }

    public SprotoType? Request { get; }

    public SprotoType? Response { get; }

    /// <summary>True when the schema says "response nil": the peer answers with an empty confirmation.</summary>
    public bool Confirm { get; }

    public override string ToString() => Name;
}
