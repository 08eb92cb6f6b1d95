using System;
using System.Numerics;
using Game.Tests.App.Account;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Shell;
using Stage;

namespace Game.Tests.Gameplay
{
    /// <summary>
    /// A level run from the fixtures under content/tests/ in the test output: the shipped templates, an account for the
    /// relay manager's join, and the level's controller once it is ready.
    /// </summary>
    public abstract class LevelTest : AccountTest
    {
        protected LevelTest()
        {
            AppInfo.Reload();
            var account = Start();
            account.SetUserName("Hammerer");
            Locator.Register<IAccount>(account);
        }

        /// <summary>A copy of the shipped template <paramref name="template"/> at <paramref name="at"/>.</summary>
        protected static SceneObject Place(string template, Vector3 at)
            => StageObject.Instantiate(Resources.Load<SceneObject>(template) ?? throw new InvalidOperationException("no template " + template), at, Quaternion.Identity);

        /// <summary>Loads the fixture level <paramref name="name"/> and returns its controller (not ready yet).</summary>
        protected static GameControl LoadLevel(string name = "Fixture")
        {
            Scenes.Load("tests/" + name);
            return Stage.World.Current.FindFirst<GameControl>() ?? throw new InvalidOperationException("the level has no GameControl");
        }

        /// <summary>Loads the fixture level and steps frames until its controller is ready.</summary>
        protected GameControl ReadyLevel(string name = "Fixture")
        {
            var control = LoadLevel(name);
            if (!FramesUntil(() => control.ready)) throw new InvalidOperationException("the level never got ready");
            return control;
        }
    }
}
