/*
 * Pins down how ViewLoader gets from a model to the view on a template: a resolver passed to the
 * call is asked first, then the model's AttachViewAttribute, then its AttachViewResolverAttribute.
 * The nested models stand for different sets of attributes, which the constructor registers by
 * hand in GetCustomAttributesHack before each test. NameResolver counts in static fields, since
 * ViewLoader makes the instance itself and the tests never hold it. The later tests cover what
 * throws, what is only logged and what is tried again after a failure.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Arch.View;
using Ostrel.Shell;
using Stage;
using Xunit;
using Key = Ostrel.Arch.View.Key;

namespace Game.Tests.Ui.Views
{
    public class ViewResolutionTests : ViewContentTest
    {
        private sealed class BothModel : ItemModel
        {
            public BothModel() : base("both") { }
        }

        private sealed class ByResolverModel : ItemModel
        {
            public ByResolverModel(string name) : base(name) { }
        }

        private sealed class BadResolverModel : ItemModel
        {
            public BadResolverModel() : base("bad") { }
        }

        private sealed class BareModel : ItemModel
        {
            public BareModel() : base("bare") { }
        }

        /// <summary>Names a template from the model's data; counts the instances made and the questions asked.</summary>
        private sealed class NameResolver : IViewResolver
        {
            public static int Made;
            public static readonly List<string> Asked = new();

            public NameResolver() => Made++;

            public string? Resolve(IHasKey viewModel)
            {
                // The cast holds because the resolver is registered here for ItemModel types only.
                var name = ((ItemModel)viewModel).Name;
                Asked.Add(name);
                return name == "other" ? "views/OtherItem" : "views/KeyedItem";
            }
        }

        public ViewResolutionTests()
        {
            // Static counters outlive a test instance. Without the reset, the expected count of 1
            // and the list of names would include what earlier tests did.
            NameResolver.Made = 0;
            NameResolver.Asked.Clear();
            // A lookup in an unmarked registry throws InvalidOperationException, so both are
            // marked, even for models that have no row in one of them.
            GetCustomAttributesHack<AttachViewAttribute>.MarkGenerated();
            GetCustomAttributesHack<AttachViewResolverAttribute>.MarkGenerated();
            GetCustomAttributesHack<AttachViewAttribute>.Register(typeof(BothModel), new[] { new AttachViewAttribute("views/OtherItem") });
            GetCustomAttributesHack<AttachViewResolverAttribute>.Register(typeof(BothModel), new[] { new AttachViewResolverAttribute(typeof(NameResolver)) });
            GetCustomAttributesHack<AttachViewResolverAttribute>.Register(typeof(ByResolverModel), new[] { new AttachViewResolverAttribute(typeof(NameResolver)) });
            // object does not implement IViewResolver, so making this model's resolver fails.
            // BareModel gets no row in either registry.
            GetCustomAttributesHack<AttachViewResolverAttribute>.Register(typeof(BadResolverModel), new[] { new AttachViewResolverAttribute(typeof(object)) });
        }

        /// <summary>
        /// Gives the scene object the view sits on. That is the loaded template itself, not an
        /// instance of it, so the tests can compare by reference; null stays null.
        /// </summary>
        private static SceneObject? TemplateOf(IView<IHasKey>? view) => view?.sceneObject;

        /// <summary>
        /// The text picks the switch arm in the test below. The last row is reached through the
        /// default arm, so a new row needs an arm of its own or it would run the missing-template
        /// case.
        /// </summary>
        public static TheoryData<string, string?> Cases => new()
        {
            { "both attributes", "views/OtherItem" },
            { "resolver attribute", "views/KeyedItem" },
            { "custom resolver first", "views/OtherItem" },
            { "custom resolver giving null", "views/OtherItem" },
            { "custom resolver naming a missing template", null },
        };

        [Theory]
        [MemberData(nameof(Cases))]
        public void ResolutionFollowsItsOrder(string @case, string? expectedTemplate)
        {
            // The last two arms tell null from a bad name: a resolver giving null passes the
            // question on to the model's attribute, while one naming a missing template ends in
            // null, although BothModel has a usable attribute.
            var loaded = @case switch
            {
                "both attributes" => ViewLoader.Load(new BothModel()),
                "resolver attribute" => ViewLoader.Load(new ByResolverModel("one")),
                "custom resolver first" => ViewLoader.Load(new ByResolverModel("one"), new FixedResolver("views/OtherItem")),
                "custom resolver giving null" => ViewLoader.Load(new BothModel(), new FixedResolver(null)),
                _ => ViewLoader.Load(new BothModel(), new FixedResolver("views/Missing")),
            };
            var expected = expectedTemplate is null ? null : Resources.Load<SceneObject>(expectedTemplate);
            Assert.Same(expected, TemplateOf(loaded));
            Assert.True(expected is null || expected.IsTemplate);
            // The model's own resolver is constructed only when it is needed: not when
            // AttachViewAttribute answers, nor when the custom resolver does.
            Assert.Equal(@case == "resolver attribute" ? 1 : 0, NameResolver.Made);
        }

        [Fact]
        public void AResolverIsMadeOnceAndAskedForEveryModel()
        {
            var first = ViewLoader.Load(new ByResolverModel("one"));
            var other = ViewLoader.Load(new ByResolverModel("other"));
            var again = ViewLoader.Load(new ByResolverModel("two"));
            // One instance serves the three loads but is asked each time, since its answer depends
            // on the model: "one" and "two" give views/KeyedItem, "other" gives views/OtherItem.
            Assert.Equal(1, NameResolver.Made);
            Assert.Equal(new[] { "one", "other", "two" }, NameResolver.Asked);
            Assert.Same(Resources.Load<SceneObject>("views/KeyedItem"), first!.sceneObject);
            Assert.Same(Resources.Load<SceneObject>("views/OtherItem"), other!.sceneObject);
            Assert.Same(first, again);
        }

        [Fact]
        public void AModelWithoutAttributesOrABadResolverTypeFails()
        {
            var error = Assert.Throws<Exception>(() => ViewLoader.Load(new BareModel()));
            Assert.Equal("Failed to resolve view for 'BareModel'. Missing AttachViewAttribute?", error.Message);

            // The failure is not remembered: the second load tries again, throws again and logs a
            // second error.
            Assert.Throws<Exception>(() => ViewLoader.Load(new BadResolverModel()));
            Assert.Throws<Exception>(() => ViewLoader.Load(new BadResolverModel()));
            Assert.Equal(2, Log.Entries.Count(e => e.Kind == LogKind.Error && e.Message == "Failed to create resolver for 'BadResolverModel'"));
        }

        [Fact]
        public void AnUnmarkedRegistryIsAnErrorAndARowIsRegisteredOnce()
        {
            GetCustomAttributesHack<AttachViewAttribute>.ResetForTests();
            var error = Assert.Throws<InvalidOperationException>(() => ViewLoader.Load(new BothModel()));
            Assert.Equal("GetCustomAttributesHack not generated for AttachViewAttribute", error.Message);

            GetCustomAttributesHack<AttachViewAttribute>.MarkGenerated();
            // A marked registry answers for an unregistered type with its shared Empty, not null.
            // Once the type has a row, a second Register throws instead of replacing it.
            Assert.Same(GetCustomAttributesHack<AttachViewAttribute>.Empty, GetCustomAttributesHack<AttachViewAttribute>.GetCustomAttributes(typeof(BareModel)));
            GetCustomAttributesHack<AttachViewAttribute>.Register(typeof(BareModel), new[] { new AttachViewAttribute("a") });
            Assert.Throws<ArgumentException>(() => GetCustomAttributesHack<AttachViewAttribute>.Register(typeof(BareModel), new[] { new AttachViewAttribute("b") }));
        }

        /// <summary>
        /// The rows fail at three successive stages: no template, a template without an IView, and
        /// a view that is not an IView&lt;IHasKey&gt;. Each gives null and logs an error.
        /// </summary>
        [Theory]
        [InlineData("views/Missing", "Failed to load template 'views/Missing'")]
        [InlineData("views/NoView", "Failed to get IView from template 'views/NoView'")]
        [InlineData("views/NotKeyed", "Failed to get IView<IHasKey> from template 'views/NotKeyed'. Missing KeyedUIView?")]
        public void TemplateFailuresAreLoggedAndTriedAgain(string name, string message)
        {
            var loader = new TemplateViewLoader();
            Assert.Null(loader.LoadView(name));
            Assert.Null(loader.LoadView(name));
            Assert.Equal(2, Log.Entries.Count(e => e.Kind == LogKind.Error && e.Message == message));

            // Not cached: once a template is there, the next request finds it, and keeps it.
            Resources.RegisterTemplate(name, () =>
            {
                var root = Resources.CreateTemplate("late");
                root.AddComponent<LayoutRect>();
                root.AddComponent<KeyedItemView>();
                return root;
            });
            try
            {
                var found = loader.LoadView(name);
                Assert.NotNull(found);
                Assert.Same(found, loader.LoadView(name));
            }
            finally
            {
                // The registration is static and would otherwise still be there for later tests.
                Resources.UnregisterTemplate(name);
            }
        }
    }
}
