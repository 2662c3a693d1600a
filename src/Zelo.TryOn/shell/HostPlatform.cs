using System.Reflection;
using Zelo.Engine;

namespace Zelo.TryOn.Platform
{
    /// <summary>A call into the host that could not be made (no such method, wrong arguments).</summary>
    public sealed class HostBridgeException(string message, Exception? inner = null) : Exception(message, inner);

    /// <summary>
    /// The bridge to the host application's objects: the current activity, its methods called by
    /// name with string arguments, and the message channel an iOS host uses to reach a scene object.
    /// </summary>
    public static class HostPlatform
    {
        /// <summary>The host's current activity; the host sets it before starting the module.</summary>
        public static object? CurrentActivity { get; set; }

        public static object RequireActivity() =>
            CurrentActivity ?? throw new HostBridgeException("the host has no current activity");

        /// <summary>Calls a public method of target by name; the arguments are strings. Returns what the method returns.</summary>
        public static object? Call(object target, string method, params string[] args)
        {
            ArgumentNullException.ThrowIfNull(target);
            var m = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(mi => mi.Name == method && mi.GetParameters() is var ps
                    && ps.Length == args.Length && ps.All(p => p.ParameterType == typeof(string)));
            if (m is null)
                throw new HostBridgeException($"no public method {method}({string.Join(", ", args.Select(_ => "string"))}) on {target.GetType().Name}");
            try { return m.Invoke(target, args.Cast<object>().ToArray()); }
            catch (TargetInvocationException e) { throw new HostBridgeException($"{target.GetType().Name}.{method} failed: {e.InnerException?.Message}", e.InnerException); }
        }

        /// <summary>Calls a method of the current activity and gives back its string result.</summary>
        public static string? CallActivity(string method, params string[] args) => Call(RequireActivity(), method, args) as string;

        /// <summary>The activity's launch intent (its "getIntent").</summary>
        public static Intent GetIntent(object activity) =>
            Call(activity, "getIntent") as Intent ?? throw new HostBridgeException("the activity's getIntent gave no intent");

        /// <summary>
        /// The iOS message channel: calls the named operation, taking one string, of a behaviour on
        /// the named scene object. Returns false when no such object or operation exists.
        /// </summary>
        public static bool SendMessage(string objectName, string methodName, string message)
        {
            var target = SceneObject.Find(objectName);
            if (target is null)
            {
                Log.Error($"SendMessage: no scene object named '{objectName}'");
                return false;
            }
            foreach (var c in target.components)
            {
                if (c is not Behaviour) continue;
                var m = c.GetType().GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
                if (m is null) continue;
                try { m.Invoke(c, [message]); }
                catch (TargetInvocationException e)
                {
                    Log.Error($"SendMessage: {objectName}.{methodName} failed: {e.InnerException?.Message}");
                }
                return true;
            }
            Log.Error($"SendMessage: '{objectName}' has no operation {methodName}(string)");
            return false;
        }
    }

    /// <summary>A launch intent: string extras by key.</summary>
    public sealed class Intent
    {
        private readonly Dictionary<string, string?> _extras = new(StringComparer.Ordinal);

        public Intent putExtra(string key, string? value)
        {
            _extras[key] = value;
            return this;
        }

        public bool hasExtra(string key) => _extras.ContainsKey(key);

        public Bundle getExtras() => new(_extras);

        public IReadOnlyDictionary<string, string?> extras => _extras;
    }

    /// <summary>The extras of an intent.</summary>
    public sealed class Bundle
    {
        private readonly IReadOnlyDictionary<string, string?> _values;

        internal Bundle(IReadOnlyDictionary<string, string?> values) => _values = values;

        public string? getString(string key) => _values.TryGetValue(key, out var v) ? v : null;
    }
}
