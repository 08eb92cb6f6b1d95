namespace Ostrel.Shell
{
    // The service registrations of the start-up chain.
    public partial class App
    {
        /// <summary>The settings, storages, servers, configuration reader, advertisement facade and sign-in services.</summary>
        [Placeholder]
        internal virtual void RegisterCore() => throw StandIn.NotBuilt("App.RegisterCore");

        /// <summary>The game services, built from the configuration files.</summary>
        [Placeholder]
        internal virtual void RegisterLogic() => throw StandIn.NotBuilt("App.RegisterLogic");

        /// <summary>The command handlers, into the application context's table.</summary>
        [Placeholder]
        internal virtual void RegisterCommands() => throw StandIn.NotBuilt("App.RegisterCommands");
    }
}
