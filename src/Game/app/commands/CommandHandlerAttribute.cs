using System;

namespace Ostrel.Shell
{
    /// <summary>
    /// Names the command type a handler class serves. The handler table reads it from the prebuilt registry
    /// (<see cref="GetCustomAttributesHack{TAttribute}"/>), never by inspecting the class.
    /// </summary>
    [AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
    public sealed class CommandHandlerAttribute : Attribute
    {
        public CommandHandlerAttribute(Type commandType)
        {
            this.commandType = commandType ?? throw new ArgumentNullException(nameof(commandType));
        }

        public Type commandType { get; }
    }

    /// <summary>A command with a result was executed and no handler serves its type.</summary>
    public class CommandHandlerNotFoundException : Exception
    {
        public CommandHandlerNotFoundException(Type commandType)
            : base(string.Format("Handler for command of type {0} not found",
                (commandType ?? throw new ArgumentNullException(nameof(commandType))).Name))
        {
            this.commandType = commandType;
        }

        public Type commandType { get; }
    }
}
