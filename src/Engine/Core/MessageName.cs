namespace Brunela.Engine.Core;

/// <summary>
/// A message name resolved once (<see cref="Messages.Resolve"/>): a send through it neither hashes
/// the name nor looks at the target's behaviours again while the target's components stay the same.
/// </summary>
public sealed class MessageName
{
    internal MessageName(string name, int id)
    {
        Name = name;
        Id = id;
    }

    public string Name { get; }
    internal int Id { get; }

    public override string ToString() => Name;
}
