using QuarryGuard.Host;

namespace QuillonTools.Core.Attributes;

/// <summary>
/// Where a class runs relative to other components: lower first, ordinary components at 0. It is the host's own
/// execution-order attribute under the toolkit's name, so the host sorts every step by it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ScriptExecutionOrderAttribute : ExecutionOrderAttribute
{
    public ScriptExecutionOrderAttribute(int executionOrder) : base(executionOrder) { }

    public int ExecutionOrder => Order;
}
