namespace Steelmarch.Simulation.Tests.kernel
{
    /// <summary>
    /// The simulation is made of static singletons (grid, physics world, random stream, pools): every test that
    /// touches them runs in this collection, one at a time.
    /// </summary>
    [CollectionDefinition(NAME, DisableParallelization = true)]
    public sealed class SimulationStateCollection
    {
        public const string NAME = "SimulationState";
    }
}
