using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Ostrel.Gameplay;
using Ostrel.Races;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay
{
    public sealed class CharacterViewTests : GameplayTest
    {
        public CharacterViewTests() => OfflineRoom();

        private static string Worn(CharacterView view, SkinType type)
            => view.CharacterController!.ActiveSkinItems.First(s => s.SkinType == type).Item.name;

        [Fact]
        public void AParticipantWithoutPropertiesIsShownInBasicWithTheDefaultNickname()
        {
            var view = SpawnNetworked(new Vector3(0, 50, 0));

            Assert.Same(view.GetComponent<CharacterModel>(), view.Model);
            Assert.Same(view.GetComponent<CharacterController>(), view.CharacterController);
            Assert.Same(view.GetComponent<CharacterBotControls>(), view.CharacterBotControls);
            Assert.Same(view.GetComponent<RelayView>(), view.RelayView);
            Assert.Null(view.CharacterControls); // the input is an object of its own, made by the level
            Assert.True(view.IsMine);
            Assert.True(view.IsMyPlayer);
            Assert.False(view.IsBot);
            Assert.Equal("######", view.Nickname);
            foreach (var type in CharacterProfile.SkinTypes) Assert.Equal("basic", Worn(view, type));
            Assert.Equal(new[] { SkinType.Body, SkinType.Weapon, SkinType.Box }, view.Model!.SkinProfile.SkinItems.Keys);
            Assert.True(Log.Contains("Initialize Player"));
        }

        [Fact]
        public void TheOwnersPropertiesChooseTheSkinsAndNicknameAndAPeersBadValueReadsAsTheDefault()
        {
            RelayClient.Local.NickName = "Hammerer";
            RelayClient.Local.SetCustomProperties(new Dictionary<string, object?>
            {
                [CharacterModel.Body] = "knight",
                [CharacterModel.Hammer] = 7, // not a name: the default, with a warning
                [CharacterModel.Bucket] = "crate",
                [CharacterModel.NicknameValue] = "Hammerer",
            });

            var view = SpawnNetworked(new Vector3(0, 50, 0));

            Assert.Equal("knight", Worn(view, SkinType.Body));
            Assert.Equal("basic", Worn(view, SkinType.Weapon));
            Assert.Equal("crate", Worn(view, SkinType.Box));
            Assert.Equal("Hammerer", view.Nickname);
            Assert.True(Log.Contains("Initialize Player Hammerer"));
            view.SetNickname("Other");
            Assert.Equal("Other", view.Nickname);
        }

        [Fact]
        public void AfterInitializeAsBotTheCharacterIsNeverTheLocalPlayers()
        {
            var view = SpawnNetworked(new Vector3(0, 50, 0));
            Assert.True(view.IsMyPlayer);
            var ai = new BotAiModel { Id = 2 };

            view.Model!.InitializeAsBot("Bot", ai);

            Assert.True(view.IsBot);
            Assert.True(view.Model.IsBotActive);
            Assert.False(view.IsMyPlayer);
            Assert.Equal("Bot", view.Nickname);
            Assert.Same(ai.AiConfiguration, view.Model.AiConfiguration);
            Assert.True(Log.Contains("Initialize BOT"));
            view.UpdateView(); // the owner is still the local player
            Assert.False(view.IsMyPlayer);
            view.Model.IsMyPlayer = true;
            Assert.False(view.IsMyPlayer);
            Assert.True(view.IsMine);
        }

        [Fact]
        public void ADestroyedCharacterLeavesTheListAtOnce()
        {
            var first = SpawnNetworked(new Vector3(0, 50, 0));
            var second = SpawnNetworked(new Vector3(5, 50, 0));
            Assert.Equal(new[] { first, second }, CharacterView.CharacterViews);

            RelayClient.Destroy(first.RelayView!);
            Frame();

            Assert.Equal(new[] { second }, CharacterView.CharacterViews);
            Assert.True(Log.Contains("Character View CharacterGame(Clone) destroyed"));
        }

        [Fact]
        public void ACharacterGoneWithoutItsDestroyedCallbackIsDroppedWhenTheNextOneIsMade()
        {
            var old = Spawn(new Vector3(0, 50, 0)).GetComponent<CharacterView>()!;
            World.Dispose(); // a teardown sends no callbacks
            Assert.Contains(old, CharacterView.CharacterViews);

            using var next = Stage.World.Create(new WorldOptions { Seed = 1 });
            var fresh = Spawn(new Vector3(0, 50, 0)).GetComponent<CharacterView>()!;

            Assert.Equal(new[] { fresh }, CharacterView.CharacterViews);
        }

        [Fact]
        public void SetStateSwitchesTheHammerAndSetSkinWearsAProfile()
        {
            var view = SpawnNetworked(new Vector3(0, 50, 0));
            var hammer = view.CharacterController!.hammer!;

            view.SetState(false);
            Assert.False(hammer.Enabled);
            view.SetState(true);
            Assert.True(hammer.Enabled);

            view.SetSkin(new CharacterProfile("ninja", "pan", "pot"));
            Assert.Equal("ninja", Worn(view, SkinType.Body));
            Assert.Equal("pan", Worn(view, SkinType.Weapon));
            Assert.Equal("pot", Worn(view, SkinType.Box));
        }
    }
}
