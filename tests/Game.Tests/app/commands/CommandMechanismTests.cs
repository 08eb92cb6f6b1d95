/*
 * Exercises the way commands reach their handlers: attribute rows in a static registry, a table
 * filled from those rows, and wrappers that cast each command to the type its handler takes. The
 * nested commands and handlers are small samples, some deliberately mismatched. A test adds rows
 * with `Row`, builds the table with `Filled`, then executes commands; rows must be there before
 * filling, since the table reads the registry at that point. The registry and the counters of
 * `PlainHandler` are static, so the constructor prepares them for each test.
 */
using System;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Shell;
using Xunit;

namespace Game.Tests.App.Commands
{
    public class CommandMechanismTests : GameTest
    {
        public sealed class PlainCommand : ICommand
        {
        }

        /// <summary>
        /// Despite its name it doesn't inherit from `PlainCommand`, so it has no handler and can't
        /// be cast to one.
        /// </summary>
        public sealed class DerivedPlainCommand : ICommand
        {
        }

        public class ResultCommand : ICommand<int>
        {
            public int input;
        }

        /// <summary>
        /// Really inherits from `ResultCommand`, which shows that a handler for the base type isn't
        /// used for a derived command.
        /// </summary>
        public sealed class DerivedResultCommand : ResultCommand
        {
        }

        public sealed class PlainHandler : ICommandHandler<PlainCommand>
        {
            /// <summary>
            /// Static because the table creates the handler itself and a test has no instance to
            /// ask.
            /// </summary>
            public static int created;
            public static int executed;

            public PlainHandler() => created++;

            public Future Execute(PlainCommand command)
            {
                executed++;
                return Future.Value();
            }

            public object CreateWrapper() => new HandlerWrapper<PlainHandler, PlainCommand>(this);
        }

        public sealed class ResultHandler : ICommandHandler<ResultCommand, int>
        {
            public Future<int> Execute(ResultCommand command) => Future.Value(command.input * 2);

            public object CreateWrapper() => new HandlerWrapper<ResultHandler, ResultCommand, int>(this);
        }

        /// <summary>
        /// A second handler for the same command, to provoke the duplicate when the table is
        /// filled.
        /// </summary>
        public sealed class SecondPlainHandler : ICommandHandler<PlainCommand>
        {
            public Future Execute(PlainCommand command) => Future.Value();

            public object CreateWrapper() => new HandlerWrapper<SecondPlainHandler, PlainCommand>(this);
        }

        public sealed class NotAHandler
        {
        }

        /// <summary>Serves a command with a result through the plain wrapper kind.</summary>
        public sealed class WrongKindHandler : IHasWrapper
        {
            public object CreateWrapper() => new HandlerWrapper<PlainHandler, PlainCommand>(new PlainHandler());
        }

        /// <summary>
        /// xUnit creates the class anew for each test, but static counters would carry over.
        /// Marking the registry as generated lets it be read; unmarked, a lookup throws.
        /// </summary>
        public CommandMechanismTests()
        {
            PlainHandler.created = 0;
            PlainHandler.executed = 0;
            GetCustomAttributesHack<CommandHandlerAttribute>.MarkGenerated();
        }

        /// <summary>
        /// Enters by hand the row that ties a handler type to its command, as these samples carry
        /// no attribute themselves.
        /// </summary>
        private static void Row(Type handler, Type command) =>
            GetCustomAttributesHack<CommandHandlerAttribute>.Register(handler, new[] { new CommandHandlerAttribute(command) });

        private static CommandHandlerTable Filled()
        {
            var table = new CommandHandlerTable();
            table.RegisterCommandHandlers();
            return table;
        }

        [Fact]
        public void RegistryGeneration()
        {
            // Undoes the constructor's mark, so the lookup below meets a registry that was never
            // generated.
            GetCustomAttributesHack<CommandHandlerAttribute>.ResetForTests();
            GetCustomAttributesHack<AttachViewAttribute>.ResetForTests();
            var before = Assert.Throws<InvalidOperationException>(() => GetCustomAttributesHack<CommandHandlerAttribute>.GetCustomAttributes(typeof(PlainHandler)));
            Assert.Equal("GetCustomAttributesHack not generated for CommandHandlerAttribute", before.Message);

            // Called twice on purpose: a repeated registration must not throw.
            AotGenerated.Register();
            AotGenerated.Register();
            // A type without a row gets the shared empty instance, not null and not a new array.
            Assert.Same(GetCustomAttributesHack<CommandHandlerAttribute>.Empty, GetCustomAttributesHack<CommandHandlerAttribute>.GetCustomAttributes(typeof(PlainHandler)));
            Assert.Same(GetCustomAttributesHack<AttachViewAttribute>.Empty, GetCustomAttributesHack<AttachViewAttribute>.GetCustomAttributes(typeof(NotAHandler)));
            Assert.Same(GetCustomAttributesHack<AttachViewResolverAttribute>.Empty, GetCustomAttributesHack<AttachViewResolverAttribute>.GetCustomAttributes(typeof(NotAHandler)));

            Row(typeof(PlainHandler), typeof(PlainCommand));
            // Rows are keyed by handler, so a second one is refused even for another command, and
            // the first stays as it was.
            Assert.Throws<ArgumentException>(() => Row(typeof(PlainHandler), typeof(ResultCommand)));
            Assert.Equal(typeof(PlainCommand), Assert.Single(GetCustomAttributesHack<CommandHandlerAttribute>.GetCustomAttributes(typeof(PlainHandler))).commandType);
        }

        [Fact]
        public void AotGeneratedRunsFirstBeforeTheFirstScene()
        {
            var hooks = Stage.Startup.HooksOf(Stage.StartupPhase.BeforeFirstScene);
            // The registries must be marked before other start-up hooks can read them, hence the
            // check on position 0.
            Assert.Equal(typeof(AotGenerated).GetMethod(nameof(AotGenerated.Register)), hooks[0]);
        }

        [Fact]
        public void ResolveHandlersSkipsUnmarked()
        {
            Row(typeof(PlainHandler), typeof(PlainCommand));
            Row(typeof(ResultHandler), typeof(ResultCommand));
            // Has a row but no attributes in it, so it must be left out of the two handlers found.
            GetCustomAttributesHack<CommandHandlerAttribute>.Register(typeof(SecondPlainHandler), Array.Empty<CommandHandlerAttribute>());

            var found = CommandHandlerUtility.ResolveCommandHandlers();
            Assert.Equal(2, found.Count);
            Assert.Contains(typeof(PlainHandler), found);
            Assert.Contains(typeof(ResultHandler), found);
        }

        [Fact]
        public void CommandDispatch()
        {
            Row(typeof(PlainHandler), typeof(PlainCommand));
            Row(typeof(ResultHandler), typeof(ResultCommand));
            var table = Filled();
            Assert.Equal(2, table.count);
            // Filling the table creates the handler once; the two executions below reuse it,
            // giving 1 created and 2 executed.
            Assert.Equal(1, PlainHandler.created);

            table.Execute(new PlainCommand());
            table.Execute(new PlainCommand());
            Assert.Equal((1, 2), (PlainHandler.created, PlainHandler.executed));
            var doubled = table.Execute(new ResultCommand { input = 21 });
            Assert.Equal(42, doubled.value);

            // A plain command without a handler throws at the call itself, unlike the command with
            // a result below.
            var plain = Assert.Throws<InvalidOperationException>(() => table.Execute(new DerivedPlainCommand()));
            Assert.Equal("No handler for " + typeof(DerivedPlainCommand), plain.Message);

            var missing = table.Execute(new DerivedResultCommand { input = 1 });
            // The missing handler is reported through the returned future, which is still open
            // here and fails only once a frame has run.
            Assert.False(missing.isCompleted);
            Frame();
            Assert.Equal(FutureState.Error, missing.state);
            var error = Assert.IsType<CommandHandlerNotFoundException>(missing.error);
            Assert.Equal("Handler for command of type DerivedResultCommand not found", error.Message);
        }

        [Fact]
        public void WrappersCastTheirCommands()
        {
            IHandlerWrapper wrapper = new HandlerWrapper<PlainHandler, PlainCommand>(new PlainHandler());
            Assert.Throws<InvalidCastException>(() => wrapper.Handle(new DerivedPlainCommand()));

            // Filling accepts this row although the wrapper is of the plain kind; the mismatch
            // shows only when the command is executed.
            Row(typeof(WrongKindHandler), typeof(ResultCommand));
            var table = Filled();
            Assert.Throws<InvalidCastException>(() => table.Execute(new ResultCommand()));
        }

        /// <summary>
        /// With `PlainHandler` already serving the command, another handler for it is a duplicate
        /// key, while a type that isn't a handler fails on a cast. Both stop the filling, before
        /// any command runs.
        /// </summary>
        [Theory]
        [InlineData(typeof(SecondPlainHandler), typeof(ArgumentException))]
        [InlineData(typeof(NotAHandler), typeof(InvalidCastException))]
        public void FillingFails(Type second, Type error)
        {
            Row(typeof(PlainHandler), typeof(PlainCommand));
            Row(second, typeof(PlainCommand));
            Assert.IsType(error, Record.Exception(() => Filled()));
        }
    }
}
