/*
 * Finds a component's method by name through reflection, fits one loosely typed argument to its
 * parameter and calls it. Invoke gathers the candidate overloads, orders them by whether an
 * argument was given, and asks TryConvert about each until one fits; that one alone is called.
 * Failure to find or fit a method comes back as a sentence for the caller, while an exception
 * thrown inside the method goes to the world's error report. No state is kept between calls.
 */
using System.Globalization;
using System.Reflection;

namespace Driftwall.Engine;

/// <summary>
/// Calls a component's public operation by name with at most one argument, converting the
/// argument to what the operation takes: an object, a component on it, its node, a number, a
/// flag or a text. Controls bound to operations and scripts use this.
/// </summary>
public static class Operations
{
    /// <summary>Invokes <paramref name="method"/> on <paramref name="target"/>; returns null on success or why it failed.</summary>
    public static string? Invoke(Component target, string method, object? argument)
    {
        // The order settles which overload wins: without an argument the parameterless one comes
        // first, with one the single-parameter ones do. Overloads of equal length keep the order
        // reflection gave them.
        var candidates = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == method && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
            .OrderBy(m => argument is null ? m.GetParameters().Length : -m.GetParameters().Length)
            .ToList();
        if (candidates.Count == 0)
        {
            return $"{target.GetType().Name} has no public operation '{method}' with at most one argument";
        }
        foreach (var m in candidates)
        {
            var parameters = m.GetParameters();
            object?[] args;
            if (parameters.Length == 0)
            {
                // A given argument is never silently dropped, so a parameterless overload is
                // passed over here.
                if (argument is not null)
                {
                    continue;
                }
                args = [];
            }
            else if (!TryConvert(argument, parameters[0].ParameterType, out var converted))
            {
                continue;
            }
            else
            {
                args = [converted];
            }
            // Reflection wraps whatever the operation throws, so the inner exception is what gets
            // reported. The result is still null then: null means an operation was called, not
            // that it completed. Its return value is discarded.
            try
            {
                m.Invoke(target, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                target.Object.World?.Report(target, method, e.InnerException);
            }
            return null;
        }
        // Reached when no candidate accepted the argument. For a float overload and a
        // parameterless one given the text 'abc', this reads "takes Single or nothing, not the
        // text 'abc'".
        var takes = string.Join(" or ", candidates.Select(c => c.GetParameters().Length == 0 ? "nothing" : c.GetParameters()[0].ParameterType.Name));
        return $"{target.GetType().Name}.{method} takes {takes}, not {Describe(argument)}";
    }

    private static string Describe(object? argument) => argument switch
    {
        null => "no argument",
        string s => $"the text '{s}'",
        SceneObject o => $"the object '{o.Name}'",
        _ => argument.ToString() ?? argument.GetType().Name,
    };

    /// <summary>
    /// Succeeds with a null result only for a null value and a reference type; Nullable&lt;T&gt;
    /// counts as a value type and refuses null.
    /// </summary>
    public static bool TryConvert(object? value, Type type, out object? converted)
    {
        converted = null;
        if (value is null)
        {
            return !type.IsValueType;
        }
        // Values that already fit pass unchanged, so the cases below see only real mismatches.
        if (type.IsInstanceOfType(value))
        {
            converted = value;
            return true;
        }
        switch (value)
        {
            case SceneObject obj when type == typeof(Node):
                converted = obj.Node;
                return true;
            // Fails when the object has no such component, letting Invoke try the next overload.
            case SceneObject obj when typeof(Component).IsAssignableFrom(type):
                converted = obj.Get(type);
                return converted is not null;
            // Invariant culture makes "1.5" parse alike on every machine.
            case string text when type == typeof(float):
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                {
                    converted = f;
                    return true;
                }
                return false;
            // Only digits and a leading sign pass: "-3" converts, "3.0" and " 3" do not.
            case string text when type == typeof(int):
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
                {
                    converted = i;
                    return true;
                }
                return false;
            case string text when type == typeof(double):
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
                {
                    converted = d;
                    return true;
                }
                return false;
            case string text when type == typeof(bool):
                if (bool.TryParse(text, out var b))
                {
                    converted = b;
                    return true;
                }
                return false;
            // Only whole numbers convert: 3.0 becomes 3, while 2.5 is refused rather than rounded.
            case float number when type == typeof(int) && number == float.Round(number):
                converted = (int)number;
                return true;
            case float number when type == typeof(double):
                converted = (double)number;
                return true;
            case float number when type == typeof(string):
                converted = number.ToString(CultureInfo.InvariantCulture);
                return true;
            default:
                return false;
        }
    }
}
