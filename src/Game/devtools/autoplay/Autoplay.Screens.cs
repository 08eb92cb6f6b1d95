using System;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;
using Ostrel.Arch.Scene;
using Ostrel.Gameplay;
using Ostrel.Platform;
using Ostrel.Screens.Economy;
using Ostrel.Screens.Home;
using Ostrel.Shell;
using Stage;

namespace Ostrel.DevTools
{
    using Localization = Ostrel.Localization.Localization;

    // The table: what a player presses on each screen that can be on top.
    public sealed partial class Autoplay
    {
        private static readonly Dictionary<string, Action<Autoplay, IAppScene>> s_table = new(StringComparer.Ordinal)
        {
            // The start-up, the intro and the preloader run by themselves.
            [nameof(GameLoop.PreloaderScene)] = Wait,
            [nameof(IntroScene)] = Wait,
            [nameof(GameChooseControlScene)] = static (a, s) => a.PressField(s, "m_joystickButton"),
            [nameof(SingleGameScene)] = static (a, s) => a.PlayLevel((SingleGameScene)s),
            [nameof(GameResultScene)] = static (a, s) => a.TakeResult((GameResultScene)s),
            [nameof(MainScrollScene)] = static (a, s) => a.PlayFromHome((MainScrollScene)s),
            [nameof(StarterpackScene)] = static (a, s) => a.PressHeaderBack(s),
            [nameof(RateUsScene)] = static (a, s) => a.Press(s, ((RateUsScene)s).view.cancelButton),
            // The quest banners leave by themselves after their time.
            [nameof(QuestCompletedScene)] = Wait,
            [nameof(QuestNextScene)] = Wait,
            [nameof(WeekBonusScene)] = static (a, s) => a.PressField(s, "m_takeButton", "m_grabButton"),
            [nameof(StoreGrabScene)] = static (a, s) => a.PressField(s, "m_takeButton", "m_grabButton"),
            [nameof(AlertBoxScene)] = static (a, s) => a.AnswerAlert((AlertBoxScene)s),
        };

        /// <summary>The types of screen the table knows, by name.</summary>
        public static IReadOnlyCollection<string> knownScreens => s_table.Keys;

        private static void Wait(Autoplay autoplay, IAppScene scene)
        {
        }

        private void PlayLevel(SingleGameScene scene)
        {
            var control = scene.game;
            if (control is null) return;
            if (!ReferenceEquals(control, m_control))
            {
                // A new load of a level (a replay too): counted from its first frame, driven once it is ready.
                if (m_levelKey != scene.levelKey)
                {
                    m_levelKey = scene.levelKey;
                    m_replays = 0;
                    m_deaths = 0;
                }
                else
                {
                    m_deaths += m_driver?.Deaths ?? 0;
                }
                m_driver?.Dispose();
                m_driver = null;
                m_control = control;
                m_framesSinceLoad = 1;
            }
            if (m_driver is null)
            {
                if (!control.ready || !control.Character) return;
                try
                {
                    m_driver = new LevelDriver(control, m_framesSinceLoad);
                }
                catch (InvalidOperationException e)
                {
                    Fail($"level {m_levelKey}: {e.Message}");
                }
                return;
            }
            if (scene.loseView is { } lose && lose.SceneObject.ActiveInHierarchy && m_driver.Deaths > 0)
            {
                if (m_replays >= MaxReplays)
                {
                    Fail($"level {m_levelKey} lost {m_replays + 1} times: {m_driver.FirstDeath}");
                    return;
                }
                if (PressField(lose, "m_replayButton")) m_replays++;
            }
        }

        private void TakeResult(GameResultScene scene)
        {
            if (m_taken is null && m_driver is { } driver)
            {
                if (driver.DoorHash is not { } hash)
                {
                    Fail($"level {scene.bundle.levelDef.key}: the result screen came without the door");
                    return;
                }
                m_taken = (scene.bundle.levelDef.key, m_deaths + driver.Deaths, hash);
                driver.Dispose();
                m_driver = null;
                m_control = null;
                m_levelKey = null;
            }
            // Take, never the double take.
            PressField(scene, "m_takeButtons");
        }

        private void PlayFromHome(MainScrollScene scene)
        {
            int page = scene.activeScreen;
            if (page < 0 || page >= scene.pages.Length || scene.pages[page] is not MainMenuScene home)
            {
                // Another page of the pager: the footer's Play tab leads home.
                if (GameLoop.app?.footerPanelView is { } footer) PressField(scene, footer, "m_playButton", null);
                return;
            }
            if (home.sceneState != SceneState.Focused && scene.sceneState != SceneState.Focused) return;
            Press(scene, home.view.playButton);
        }

        private void PressHeaderBack(IAppScene scene)
        {
            if (GameLoop.app?.currenciesView is { } header) PressField(scene, header, "m_backButton", null);
        }

        private void AnswerAlert(AlertBoxScene scene)
        {
            var model = scene.view.model;
            if (model is not null && model.title.value == Localization.Localize("ERROR_TITLE"))
            {
                Fail($"the error alert: {model.title.value}: {model.message.value}");
                return;
            }
            PressField(scene, "m_positiveButton");
        }

        /// <summary>Presses the first of the scene's view's buttons named so that a player could press now.</summary>
        private bool PressField(IAppScene scene, string field, string? orField = null)
            => scene is ISceneWithView { view: { } view } ? PressField(scene, view, field, orField) : FailNoButton(scene, field, orField);

        private bool PressField(object owner, string field) => PressField(m_top!, owner, field, null);

        private bool PressField(IAppScene scene, object owner, string field, string? orField)
        {
            // The timing first: the fields are looked up only when a press may go.
            if (!PressDue(scene)) return false;
            var first = FindField(owner.GetType(), field);
            var second = orField is null ? null : FindField(owner.GetType(), orField);
            if (first is null && second is null) return FailNoButton(scene, field, orField);
            return PressFirst(scene, owner, first) || PressFirst(scene, owner, second);
        }

        private bool PressFirst(IAppScene scene, object owner, FieldInfo? field)
        {
            switch (field?.GetValue(owner))
            {
                case Button button when Pressable(button):
                    return Press(scene, button);
                case Button[] buttons:
                    foreach (var button in buttons)
                        if (Pressable(button)) return Press(scene, button);
                    break;
            }
            return false;
        }

        private bool FailNoButton(IAppScene scene, string field, string? orField)
        {
            Fail($"the autoplay's table names the button {field}{(orField is null ? "" : " or " + orField)} on {Describe(scene)}, which has none");
            return false;
        }

        private static FieldInfo? FindField(Type? type, string name)
        {
            for (; type is not null; type = type.BaseType)
                if (type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly) is { } field) return field;
            return null;
        }

        private static bool Pressable(Button? button) => button && button!.SceneObject.ActiveInHierarchy && button.IsInteractable();

        /// <summary>
        /// Puts the finger down at the centre of <paramref name="button"/> on the screen, to lift it next frame: the hit
        /// test decides what the touch reaches. Nothing while the screen has not the focus, the button cannot be pressed
        /// yet, or the last press on this screen is under a second old.
        /// </summary>
        private bool Press(IAppScene scene, Button? button)
        {
            if (!PressDue(scene) || !Pressable(button)) return false;
            var rect = button!.Transform as LayoutRect;
            if (rect is null) return false;
            var canvas = button.SceneObject.GetComponentInParent<Canvas>();
            Vector2 point = rect.ScreenPointOf(new Vector2(0.5f), canvas?.EventCamera);
            InputFeed.Touch(FingerId, point);
            m_pressing = true;
            m_lastPress = Clock.UnscaledTimeAsDouble;
            return true;
        }

        /// <summary>Whether a press on <paramref name="scene"/> may go now: it has the focus, a player has seen it, and no press went a moment ago.</summary>
        private bool PressDue(IAppScene scene)
        {
            if (scene.sceneState != SceneState.Focused) return false;
            double now = Clock.UnscaledTimeAsDouble;
            return now - m_topSince >= ReactionSeconds && now - m_lastPress >= RepressSeconds;
        }
    }
}
