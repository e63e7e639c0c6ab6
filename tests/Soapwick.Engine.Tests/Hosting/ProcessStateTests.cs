/*
 * Checks that reset methods marked with an attribute are found, private ones included, and that
 * running them all clears static state.
 */
using Soapwick.Engine;

namespace Soapwick.Engine.Tests.Hosting;

public class ProcessStateTests
{
    static int left = 5;

    [ProcessStateReset]
    static void ResetLeft() => left = 0;

    [Fact]
    public void Reset_methods_of_every_loaded_assembly_that_builds_on_the_engine_are_found_and_run()
    {
        var names = ProcessState.ResetMethods().Select(m => $"{m.DeclaringType!.Name}.{m.Name}").ToList();
        Assert.Contains("ProcessStateTests.ResetLeft", names);
        Assert.Contains("NativeDialogs.Reset", names);

        // Set again so that the 0 below must come from this ResetAll and not an earlier one.
        left = 5;
        ProcessState.ResetAll();
        Assert.Equal(0, left);
    }
}
