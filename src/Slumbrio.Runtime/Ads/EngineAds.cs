namespace Slumbrio.Runtime;

public sealed partial class Engine
{
    private IAdNetwork? _adNetwork;

    /// <summary>
    /// The ad network's client for this engine, made on first use: the simulated network, playing on the
    /// engine's real-time clock with the settings in <see cref="PlatformServices.AdNetwork"/>.
    /// </summary>
    public IAdNetwork AdNetwork => _adNetwork ??= Services.AdNetworkFactory?.Invoke(this) ?? new SimulatedAdNetwork(this, Services.AdNetwork);
}
