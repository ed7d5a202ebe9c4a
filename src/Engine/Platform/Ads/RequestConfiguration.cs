namespace Brunela.Engine.Platform.Ads;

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
