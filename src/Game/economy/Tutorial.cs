namespace Ostrel.Economy
{
    /// <summary>The completed tutorial steps, kept in the preference storage.</summary>
    [Placeholder]
    public class Tutorial
    {
        public Tutorial()
        {
        }

        /// <summary>The step's item, made on the first request.</summary>
        public Item Get(string key) => throw StandIn.NotBuilt("Tutorial.Get");

        [Placeholder]
        public class Item
        {
            internal Item()
            {
            }

            public bool completed => throw StandIn.NotBuilt("Tutorial.Item.completed");

            public void Complete() => throw StandIn.NotBuilt("Tutorial.Item.Complete");
        }
    }
}
