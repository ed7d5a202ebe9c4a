/*
 * Gathers request settings through chained setters, each call replacing the earlier value, and
 * packs them into a RequestConfiguration.
 */
namespace Brunela.Engine.Platform.Ads;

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
        // Copies the sequence, so later changes to the caller's list don't reach a built
        // configuration.
        _testDevices = devices.ToArray();
        return this;
    }

    public RequestConfiguration Build() => new(_childDirected, _testDevices);
}
