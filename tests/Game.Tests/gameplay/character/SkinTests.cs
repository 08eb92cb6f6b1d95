using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Ostrel.Config;
using Ostrel.Config.Resources;
using Ostrel.Gameplay;
using Ostrel.Shell;
using Stage;
using Xunit;

namespace Game.Tests.Gameplay
{
    public sealed class SkinTests : GameplayTest
    {
        private readonly CharacterController m_character;

        public SkinTests()
        {
            m_character = Spawn(new Vector3(0, 50, 0));
        }

        private SkinItem? Worn(SkinType type) => m_character.ActiveSkinItems.FirstOrDefault(s => s.SkinType == type)?.Item;

        private SkinDefinition Definition(SkinType type) => m_character.SkinsDefinitions.First(d => d.SkinType == type);

        private void Wear(SkinType type, string name)
        {
            var profile = new CharacterProfile();
            profile.SetSkin(type, name);
            m_character.SetProfile(profile);
        }

        private int Errors => Log.OfKind(LogKind.Error).Count();

        [Fact]
        public void AProfileListsItsSlotsInTheOrderTheyWereSetAndPrintsThem()
        {
            var profile = new CharacterProfile("knight", "mallet", "crate");
            profile.SetSkin(SkinType.Body, "ninja");

            Assert.Equal(new[] { SkinType.Body, SkinType.Weapon, SkinType.Box }, profile.SkinItems.Keys);
            Assert.Equal("SKIN VALUE =  [TYPE Body : ninja] [TYPE Weapon : mallet] [TYPE Box : crate]", profile.ToString());
            Assert.Equal(new[] { SkinType.Body, SkinType.Box, SkinType.Weapon }, CharacterProfile.SkinTypes);
            Assert.Empty(new CharacterProfile().SkinItems);
        }

        [Fact]
        public void AProfilePutsEachSkinInPlaceHiddenCopiesUnderTheirPivots()
        {
            m_character.SetProfile(new CharacterProfile("ninja", "mallet", "crate"));

            var body = Worn(SkinType.Body)!;
            Assert.Equal("ninja", body.name);
            Assert.True(body.instance!.ActiveSelf);
            Assert.Same(m_character.Transform.Find("Body"), body.instance.Transform.Parent);
            var source = Resources.Load<SceneObject>("Skins/BodySkins/ninja")!;
            Assert.Equal(source.Transform.LocalPosition, body.instance.Transform.LocalPosition);
            Assert.Equal(source.Transform.LocalScale, body.instance.Transform.LocalScale);
            // The mask goes under its own pivot, at the mask's local pose in the skin.
            Assert.Same(m_character.Transform.Find("Head"), body.mask!.Transform.Parent);
            Assert.Equal(source.Transform.Find("Mask")!.LocalScale, body.mask.Transform.LocalScale);
            Assert.True(body.mask.ActiveSelf);
            Assert.False(body.instance.Transform.Find("Mask")!.SceneObject.ActiveSelf); // shown once, as its own copy
            Assert.Same(m_character.Transform.Find("BoxPivot"), Worn(SkinType.Box)!.instance!.Transform.Parent);
            Assert.Equal(0, Errors);
        }

        [Fact]
        public void SwitchingHidesTheOldCopyAndSwitchingBackReusesIt()
        {
            Wear(SkinType.Box, "crate");
            var crate = Worn(SkinType.Box)!;
            int children = m_character.Transform.Find("BoxPivot")!.ChildCount;

            Wear(SkinType.Box, "barrel");
            Assert.False(crate.instance!.ActiveSelf);
            Wear(SkinType.Box, "CRATE");

            Assert.Same(crate, Worn(SkinType.Box));
            Assert.True(crate.instance.ActiveSelf);
            Assert.False(m_character.ActiveSkinItems.Single(s => s.SkinType == SkinType.Box).Item.instance is null);
            Assert.Equal(children + 1, m_character.Transform.Find("BoxPivot")!.ChildCount); // crate and barrel, nothing more
        }

        [Fact]
        public void TheSkinAlreadyWornInAnotherLetterCaseChangesNothing()
        {
            Wear(SkinType.Body, "knight");
            var knight = Worn(SkinType.Body)!;
            var copy = knight.instance;

            Wear(SkinType.Body, "KNIGHT");

            Assert.Same(knight, Worn(SkinType.Body));
            Assert.Equal("knight", Worn(SkinType.Body)!.name);
            Assert.Same(copy, knight.instance);
            Assert.Single(m_character.ActiveSkinItems);
        }

        [Fact]
        public void AWeaponSkinIsAMeshSwapLoadedOnce()
        {
            var own = m_character.hammer!.SceneObject.Transform.Find("Visual/WeaponMesh")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
            int children = m_character.hammer.Transform.ChildCount;

            Wear(SkinType.Weapon, "mallet");
            var mallet = Worn(SkinType.Weapon)!;
            var malletColour = own.SharedMaterials[0]!.Color;
            Wear(SkinType.Weapon, "pan");
            Assert.NotEqual(malletColour, own.SharedMaterials[0]!.Color);
            Wear(SkinType.Weapon, "mallet");

            Assert.Null(mallet.instance);
            Assert.Same(mallet, Worn(SkinType.Weapon));
            Assert.Same(mallet.meshRenderer!.SharedMesh, own.SharedMesh);
            Assert.Equal(malletColour, own.SharedMaterials[0]!.Color);
            Assert.Equal(children, m_character.hammer.Transform.ChildCount);
        }

        [Fact]
        public void ASkinWithoutAMaskMakesNoMaskCopy()
        {
            int masks = m_character.Transform.Find("Head")!.ChildCount;

            Wear(SkinType.Body, "pirate");

            Assert.Null(Worn(SkinType.Body)!.mask);
            Assert.Equal(masks, m_character.Transform.Find("Head")!.ChildCount);
        }

        [Fact]
        public void AListedNameKeepsTheLetterCaseAskedForAndAnUnlistedOneGetsTheDefault()
        {
            var definition = new SkinDefinition(SkinType.Body)
            {
                SkinsInfo = new CharacterSkinDefinition
                {
                    Skins = { new CharacterSkinsItem { SkinType = SkinType.Body, Skins = { "Knight", "Ninja" } } },
                },
            };

            Assert.Equal("Skins/BodySkins/knight", definition.GetSkinName("knight"));
            Assert.Equal(0, Errors);
            Assert.Equal("Skins/BodySkins/Basic", definition.GetSkinName("pirate"));
            Assert.True(Log.Contains("SKIN ITEM Body : pirate NOT FOUND"));
            Assert.Equal("Skins/BoxSkins/Basic", new SkinDefinition(SkinType.Box).DefaultSkinName);
        }

        [Fact]
        public void AnUnlistedNameLogsOnceWearsTheDefaultAndIsCachedUnderItsOwnName()
        {
            Wear(SkinType.Body, "zombie");
            var zombie = Worn(SkinType.Body)!;
            Wear(SkinType.Body, "knight");
            Wear(SkinType.Body, "zombie");

            Assert.Same(zombie, Worn(SkinType.Body));
            Assert.Equal("zombie", zombie.name);
            Assert.Equal("basic(Clone)", zombie.instance!.Name);
            Assert.Single(Log.OfKind(LogKind.Error), e => e.Message == "SKIN ITEM Body : zombie NOT FOUND");
        }

        [Theory]
        [InlineData("../x", true)]
        [InlineData("../x", false)]
        [InlineData("a/b", false)]
        [InlineData("a.b", false)]
        [InlineData("", false)]
        [InlineData("..", true)]
        public void AnUnsafeNameNeverReachesTheLoader(string name, bool withAsset)
        {
            if (!withAsset) Definition(SkinType.Box).SkinsInfo = null;
            Wear(SkinType.Box, "crate");

            Wear(SkinType.Box, name);

            Assert.Equal("basic(Clone)", Worn(SkinType.Box)!.instance!.Name);
            Assert.True(Log.Contains($"SKIN ITEM Box : {name} NOT FOUND"));
            Assert.False(Log.Contains("loading error"));
            Assert.True(Definition(SkinType.Box).IsAllowed("Basic"));
            Assert.NotEqual(withAsset, Definition(SkinType.Box).IsAllowed("Zombie_2-b"));
        }

        [Fact]
        public void AMissingResourceLeavesItsSlotEmptyAndTheOtherSlotsApplied()
        {
            Wear(SkinType.Box, "crate");
            var crate = Worn(SkinType.Box)!;
            Definition(SkinType.Box).SkinResource = "Skins/Nowhere/{0}";

            m_character.SetProfile(new CharacterProfile("robot", "golden", "barrel"));

            Assert.True(Log.Contains("Skin Skins/Nowhere/barrel loading error"));
            Assert.Null(Worn(SkinType.Box));
            Assert.False(crate.instance!.ActiveSelf);
            Assert.Equal("robot", Worn(SkinType.Body)!.name);
            Assert.Equal("golden", Worn(SkinType.Weapon)!.name);

            // The hidden skin shows again when it is asked for.
            Wear(SkinType.Box, "crate");
            Assert.Same(crate, Worn(SkinType.Box));
            Assert.True(crate.instance.ActiveSelf);
        }

        [Fact]
        public void EverySkinTheAssetListsLoadsAndTheListsAreTheItemsOfTheCollection()
        {
            var asset = m_character.SkinDefinition!;
            Assert.Same(Resources.Load<CharacterSkinDefinition>("system/CharacterSkins"), asset);
            foreach (var entry in m_character.SkinItems)
                foreach (var name in entry.Skins)
                {
                    Wear(entry.SkinType, name);
                    Assert.Equal(name, Worn(entry.SkinType)!.name);
                }
            Assert.Equal(0, Errors);

            var items = new ItemRepoDef(new ResourcesConfig().GetRawNode(Defines.Config.items));
            Assert.Equal(items.characters.Select(i => i.key), Listed(asset, SkinType.Body));
            Assert.Equal(items.boxes.Select(i => i.key), Listed(asset, SkinType.Box));
            Assert.Equal(items.knives.Select(i => i.key), Listed(asset, SkinType.Weapon));
        }

        private static List<string> Listed(CharacterSkinDefinition asset, SkinType type) => asset.Skins.Single(e => e.SkinType == type).Skins;
    }
}
