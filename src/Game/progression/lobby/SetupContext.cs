using System;
using Steelmarch;
using Steelmarch.contracts;

/// <summary>What a set-up screen's logic reaches outside itself: data files, previews, scenery, analytics, scenes, clock.</summary>
public sealed class SetupContext
{
    public IDataResources Resources { get; init; } = null!;

    public IUnitPreviews Previews { get; init; } = null!;

    /// <summary>The battlefield sceneries of the scene (the lobby shows the stage's, the custom setup the match's).</summary>
    public MapLoader Maps { get; init; } = new MapLoader(null, SysRand.Shared);

    public IAnalyticsSink? Analytics { get; init; }

    public Action<string> LoadScene { get; init; } = _ => { };

    /// <summary>Seconds on the screen's clock (the toasts' life time).</summary>
    public Func<double> Now { get; init; } = () => 0;

    public void Send(string name, System.Collections.Generic.List<System.Collections.Generic.KeyValuePair<string, object>> parameters)
    {
        Analytics?.Send(name, parameters);
    }
}
