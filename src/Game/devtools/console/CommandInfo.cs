using System;

namespace Ostrel.DevTools
{
    /// <summary>A registered command: its function, its argument limits (a negative maximum: no limit), help and level.</summary>
    public readonly record struct CommandInfo(
        Action<CommandArg[]> Proc,
        int MinArgCount,
        int MaxArgCount,
        string? Help,
        CommandPermissionLevel PermissionLevel = CommandPermissionLevel.Any);
}
