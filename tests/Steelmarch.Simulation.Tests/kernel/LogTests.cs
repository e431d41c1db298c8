/*
 * Checks the text Log passes to its sink by swapping in a list's Add method for the duration of
 * the test.
 */
using System.Collections.Generic;
using d2;

namespace Steelmarch.Simulation.Tests.kernel
{
    [Collection(SimulationStateCollection.NAME)]
    public class LogTests
    {
        [Fact]
        public void Errors_carry_the_prefix_and_info_does_not()
        {
            var lines = new List<string>();
            var old = Log.Sink;
            Log.Sink = lines.Add;
            try
            {
                Log.Error("bad row");
                Log.Info("loaded");
            }
            finally
            {
                // Log.Sink is static, so it is put back even when a call throws; later tests would
                // otherwise write into this list.
                Log.Sink = old;
            }
            Assert.Equal(new[] { ">>>>> bad row", "loaded" }, lines);
        }
    }
}
