using System.Reflection;
using Engine.Core;
using Xunit.Sdk;

namespace TestKit;

/// <summary>
/// Gives every test its own run scope before it starts, so a runtime, platform or log capture that an
/// async helper makes belongs to the test that awaited the helper (and to no test beside it).
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class RunScopePerTestAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => RuntimeScope.Ensure();
}
