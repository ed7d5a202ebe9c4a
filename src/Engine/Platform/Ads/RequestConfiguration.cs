namespace Brunela.Engine.Platform.Ads;

/// <summary>Whether requests ask for treatment as directed at children.</summary>
public enum ChildDirectedTag { Unspecified, False, True }

/// <summary>Settings that apply to every request made after they are set.</summary>
public sealed class RequestConfiguration
{
    /// <summary>The marker of the test-device list that stands for the simulated ads layer.</summary>
    public const string SimulatorDevice = "SIMULATOR";

    internal RequestConfiguration(ChildDirectedTag childDirected, IReadOnlyList<string> testDevices)
    {
        ChildDirected = childDirected;
        TestDevices = testDevices;
    }

    public ChildDirectedTag ChildDirected { get; }

    /// <summary>Devices that get test ads, in the order given.</summary>
    public IReadOnlyList<string> TestDevices { get; }
}

public sealed class RequestConfigurationBuilder
{
    private ChildDirectedTag _childDirected = ChildDirectedTag.Unspecified;
    private string[] _testDevices = [];

    public RequestConfigurationBuilder SetChildDirectedTag(ChildDirectedTag tag)
    {
        _childDirected = tag;
        return this;
    }

    public RequestConfigurationBuilder SetTestDevices(IEnumerable<string> devices)
    {
        _testDevices = devices.ToArray();
        return this;
    }

    public RequestConfiguration Build() => new(_childDirected, _testDevices);
}
