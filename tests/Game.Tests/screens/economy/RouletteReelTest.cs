using System.Linq;
using System.Numerics;
using Game.Tests.Screens.Home;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Ostrel.Economy;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Shell;
using Stage;

namespace Game.Tests.Screens.Economy
{
    /// <summary>
    /// The roulette's reel in a test page of the shipped template, over the economy screens' services (the shipped
    /// items and icons, the shipped roulette, an account with the gold fee 100); frames of 1/60 s.
    /// </summary>
    public abstract class RouletteReelTest : EconomyScreenTest
    {
        protected const float FrameTime = 1f / 60f;

        protected RouletteRollerModel Model { get; private set; } = null!;

        protected SceneObject Page { get; private set; } = null!;

        /// <summary>The page of the shipped template in the pager's page area, its reel not bound yet.</summary>
        protected RouletteRollerView MakeReel()
        {
            Page = StageObject.Instantiate(Resources.Load<SceneObject>(Defines.UI.Roulette)!, PageArea, false);
            return Page.GetComponentInChildren<RouletteRollerView>()!;
        }

        /// <summary>The reel bound to a new roller model, one frame later.</summary>
        protected RouletteRollerView OpenReel(RouletteRollerView? reel = null)
        {
            reel ??= MakeReel();
            Model = new RouletteRollerModel();
            reel.model = Model;
            Frames(1, FrameTime);
            return reel;
        }

        /// <summary>The vertical screen centre of a rectangle.</summary>
        protected static float CentreY(LayoutRect rect)
        {
            var corners = rect.GetWorldCorners();
            return (corners[0].Y + corners[1].Y) / 2;
        }

        protected static Vector2 Centre(LayoutRect rect)
        {
            var corners = rect.GetWorldCorners();
            return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[1].Y) / 2);
        }

        /// <summary>Every cell sits at its index times the cell height, from the bottom up.</summary>
        protected static bool CellsInPlace(RouletteRollerView reel)
        {
            var cells = reel.itemViews.ToArray();
            float height = cells[0]!.height;
            return cells.Select((c, i) => System.MathF.Abs(c!.position - i * height) < 0.001f).All(x => x);
        }
    }
}
