using System.Reflection;
using Quarlo.Desktop.Hosting;

namespace Quarlo.Desktop.Tests;

public class NativeBindingsTests
{
    [Fact]
    public void Every_late_native_call_is_a_native_function_the_library_has()
    {
        // A managed wrapper in the list would be passed over without a word; a missing entry point
        // would fail the start-up worker unseen.
        Assert.All(NativeBindings.Late, call => Assert.True(call.Method.Attributes.HasFlag(MethodAttributes.PinvokeImpl), call.Method.Name));
        NativeBindings.BindAhead();
    }
}
