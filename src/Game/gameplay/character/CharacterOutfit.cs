using Stage;

namespace Ostrel.Gameplay
{
    /// <summary>
    /// Dresses a character placed by a scene that no account dresses (the intro): on start it wears the named skins,
    /// the basic ones unless the scene names others.
    /// </summary>
    public sealed class CharacterOutfit : Script
    {
        [Serialize] private CharacterController? m_character = null;
        [Serialize] private string m_body = "basic";
        [Serialize] private string m_weapon = "basic";
        [Serialize] private string m_box = "basic";

        protected override void OnStart()
        {
            if (m_character) m_character!.SetProfile(new CharacterProfile(m_body, m_weapon, m_box));
        }
    }
}
