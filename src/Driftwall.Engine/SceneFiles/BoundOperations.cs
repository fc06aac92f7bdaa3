using System.Reflection;

namespace Driftwall.Engine;

/// <summary>
/// Checks the operations a loaded component binds by name: a text field <c>NameOperation</c> next to
/// a component field <c>NameTarget</c> must name a public operation of the target with at most one
/// argument. A misspelt name would otherwise only show as a log line when the control is first used.
/// </summary>
internal static class BoundOperations
{
    private const string OperationSuffix = "Operation";
    private const string TargetSuffix = "Target";

    /// <summary>The first binding of <paramref name="component"/> that names no operation, as (field, problem); null when all fit.</summary>
    public static (string Field, string Problem)? FirstMismatch(Component component)
    {
        var type = component.GetType();
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (field.FieldType != typeof(string) || !field.Name.EndsWith(OperationSuffix, StringComparison.Ordinal))
            {
                continue;
            }
            var stem = field.Name[..^OperationSuffix.Length];
            var targetField = type.GetField(stem + TargetSuffix, BindingFlags.Instance | BindingFlags.Public);
            if (targetField is null || !typeof(Component).IsAssignableFrom(targetField.FieldType))
            {
                continue;
            }
            if (field.GetValue(component) is not string operation || operation.Length == 0
                || targetField.GetValue(component) is not Component target)
            {
                continue;
            }
            var known = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Any(m => m.Name == operation && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition);
            if (!known)
            {
                return (field.Name, $"{target.GetType().Name} on '{target.Object.Name}' has no public operation '{operation}' with at most one argument");
            }
        }
        return null;
    }
}
