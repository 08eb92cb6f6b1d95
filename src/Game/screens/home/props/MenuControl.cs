using System;
using Ostrel.Gameplay;
using Stage;

namespace Ostrel.Screens.Home
{
    /// <summary>
    /// The handle of the menu scene (one per scene, found by type): the home pager dresses the menu character and turns
    /// the menu camera through it.
    /// </summary>
    public sealed class MenuControl : Script
    {
        /// <summary>The engine scene of the home screen's backdrop: the menu character, its camera and the leaders' stand.</summary>
        public const string SceneName = "Scene-Menu_Lightmap";

        [Serialize] private MainMenuCameraController? _mainMenuCamera = null;
        [Serialize] private CharacterController? _characterController = null;

        public MainMenuCameraController? mainMenuCamera => _mainMenuCamera;

        public CharacterController? characterController => _characterController;

        /// <summary>Dresses the menu character; a skin name the skins do not know shows nothing in its slot.</summary>
        public void SetCharacterProfile(CharacterProfile profile)
        {
            ArgumentNullException.ThrowIfNull(profile);
            if (_characterController) _characterController!.SetProfile(profile);
        }

        public void SetMainMenuCameraToFocus()
        {
            if (_mainMenuCamera) _mainMenuCamera!.SetToFocus();
        }

        public void SetMainMenuCameraToPanaram()
        {
            if (_mainMenuCamera) _mainMenuCamera!.SetToPanarama();
        }
    }
}
