using System;
using System.Collections.Generic;
using System.Linq;
using Ostrel.Arch.Scene;
using Ostrel.Arch.View;
using Ostrel.Async;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;

namespace Game.Tests.Screens.Home
{
    /// <summary>
    /// The level map's views over hand-built models: a scene that shows the map template bound to a given map, and
    /// builders of the cells.
    /// </summary>
    public abstract class LevelMapViewsTest : ShellScreenTest
    {
        /// <summary>Taps on cells, by the level's key.</summary>
        protected readonly List<string> Clicks = new();

        public sealed class MapScene : SingleViewScene<LM_View, ILevelMap>
        {
            public MapScene(ILevelMap map)
            {
                CreateView(Defines.UI.LevelsMap, map);
            }
        }

        /// <summary>Shows <paramref name="items"/> in the map, as the level map scene does; the list's cells are built in its first render.</summary>
        protected MapScene ShowMap(params IHasKey[] items) => ShowMap(new LevelMap(new CollectionViewModel(() => items, LM_ChapterResolver.Instance)));

        protected MapScene ShowMap(ILevelMap map)
        {
            var scene = Router.Push(() => new MapScene(map));
            Frame();
            return scene;
        }

        protected LMLevel Level(string key, bool unlocked, int stars = 0, string time = "")
            => new(key, Atom.Const(key), Atom.Const(time), Atom.Const(unlocked), Atom.Const(stars), () => Clicks.Add(key));

        protected static LMChapterHeader Header(string num, string name = "Chapter") => new(Atom.Const(num), Atom.Const(name));

        protected static LMRevealedChapter Revealed(string key, string num, bool unlocked, params IHasKey[] levels)
            => new(key + " revealed", Header(num, "Name of " + key), new CollectionViewModel(() => levels, LM_LevelResolver.Instance), unlocked);

        /// <summary>A revealed chapter of <paramref name="count"/> open levels "key-1" ...</summary>
        protected LMRevealedChapter Revealed(string key, string num, bool unlocked, int count)
            => Revealed(key, num, unlocked, Enumerable.Range(1, count).Select(i => (IHasKey)Level(key + "-" + i, unlocked)).ToArray());

        protected LMLockedChapter Locked(string key, string num, bool levels = false, bool stars = false, string description = "",
            IAtom<bool>? canUnlock = null)
            => new(key + " locked", Header(num, "Name of " + key), new LMChapterLock(Atom.Const(levels), Atom.Const("")),
                new LMChapterLock(Atom.Const(stars), Atom.Const(description)), canUnlock ?? Atom.Const(true), () => Clicks.Add(key));

        protected static T[] Cells<T>(MapScene map) where T : Component
            => map.view.chaptersList.scroll.Content!.SceneObject.GetComponentsInChildren<T>(includeInactive: true)
                .Where(v => v.SceneObject.Transform.Parent is not null).ToArray();

        protected static LM_LevelView Cell(MapScene map, string key)
            => Cells<LM_LevelView>(map).Single(v => v.hasModel && v.model!.key == key);

        protected static Sprite Sheet(string name) => Resources.Load<SpriteAtlas>("sprites/GameHudSprites")!.GetSprite(name)!;

        protected static T Part<T>(Component view, string path) where T : Component
            => view.Transform.Find(path)?.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);
    }
}
