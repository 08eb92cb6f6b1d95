using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;

namespace Ostrel.DevTools
{
    /// <summary>
    /// A command function as registration sees it: its name, its record, and the function when it takes the argument
    /// array (null for a typed function, which only gives its front command limits and help).
    /// </summary>
    public readonly record struct CommandFunction(
        string Name,
        RegisterCommandAttribute Record,
        Action<CommandArg[]>? Proc,
        int Parameters,
        int OptionalParameters);

    /// <summary>
    /// Finds the command functions: the static functions carrying a <see cref="RegisterCommandAttribute"/>, and those
    /// without one whose name starts with "FRONTCOMMAND" in any case (with a default record).
    /// </summary>
    public static class CommandRegistry
    {
        private const string FrontPrefix = "FRONTCOMMAND";

        /// <summary>The functions the console registers: <see cref="DefaultTypes"/>'s, in their order.</summary>
        public static IReadOnlyList<CommandFunction> Default() => Functions(DefaultTypes());

        /// <summary>
        /// <see cref="BuiltinCommands"/> first, then by full name every type of the game's assembly and of the loaded
        /// assemblies that reference it. Open generic types are left out: their functions cannot be called.
        /// </summary>
        public static IReadOnlyList<Type> DefaultTypes()
        {
            var game = typeof(CommandRegistry).Assembly;
            var gameName = game.GetName().Name;
            var types = new List<Type>();
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic) continue;
                if (assembly != game && !assembly.GetReferencedAssemblies().Any(r => r.Name == gameName)) continue;
                types.AddRange(SafeTypes(assembly).Where(t => !t.ContainsGenericParameters && t != typeof(BuiltinCommands)));
            }
            types.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
            types.Insert(0, typeof(BuiltinCommands));
            return types;
        }

        /// <summary>The command functions of <paramref name="types"/>, type by type, each type's in declaration order.</summary>
        public static IReadOnlyList<CommandFunction> Functions(IEnumerable<Type> types)
        {
            ArgumentNullException.ThrowIfNull(types);
            const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var found = new List<CommandFunction>();
            foreach (var type in types)
            {
                MethodInfo[] methods;
                try
                {
                    methods = type.GetMethods(flags);
                }
                catch (TypeLoadException)
                {
                    continue;
                }
                Array.Sort(methods, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                foreach (var method in methods)
                {
                    if (method.ContainsGenericParameters) continue;
                    var record = method.GetCustomAttribute<RegisterCommandAttribute>();
                    if (record is null)
                    {
                        if (!method.Name.StartsWith(FrontPrefix, StringComparison.OrdinalIgnoreCase)) continue;
                        record = new RegisterCommandAttribute();
                    }
                    found.Add(Describe(method, record));
                }
            }
            return found;
        }

        private static CommandFunction Describe(MethodInfo method, RegisterCommandAttribute record)
        {
            var parameters = method.GetParameters();
            bool front = parameters.Length == 1 && parameters[0].ParameterType == typeof(CommandArg[]) && method.ReturnType == typeof(void);
            var proc = front ? method.CreateDelegate<Action<CommandArg[]>>() : null;
            return new CommandFunction(method.Name, record, proc, parameters.Length, parameters.Count(p => p.IsOptional));
        }

        private static IEnumerable<Type> SafeTypes(Assembly assembly)
        {
            try
            {
                return assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                return e.Types.Where(t => t is not null)!;
            }
        }
    }
}
