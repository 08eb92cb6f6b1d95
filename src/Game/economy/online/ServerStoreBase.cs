using System.Collections.Generic;
using Stage;

namespace Ostrel.Economy
{
    /// <summary>The store of the online API: the player's profile value and a value per user seen. Main loop only.</summary>
    public abstract class ServerStoreBase : IServerStore
    {
        private readonly LoadObjectMap<string, UserReference> m_users;
        private MutableLoadObject<RemoteUserProfile>? m_profile;

        protected ServerStoreBase()
        {
            m_users = new LoadObjectMap<string, UserReference>(id => OnUserRequested(id));
        }

        public virtual ILoadObject<RemoteUserProfile> currentProfile => GetProfileState(autoLoad: true);

        public virtual ILoadObject<UserReference> GetUserByID(string id) => m_users.Get(id);

        protected virtual void OnProfileRequested()
        {
        }

        protected virtual void OnUserRequested(string id)
        {
        }

        /// <summary>The profile value, made on first use (loading); only with <paramref name="autoLoad"/> does making it start a load.</summary>
        protected MutableLoadObject<RemoteUserProfile> GetProfileState(bool autoLoad)
        {
            if (m_profile is not null) return m_profile;
            m_profile = new MutableLoadObject<RemoteUserProfile>();
            if (autoLoad) OnProfileRequested();
            return m_profile;
        }

        /// <summary>Whether the profile value was made yet (reading it through <see cref="GetProfileState"/> would make it).</summary>
        protected bool hasProfileState => m_profile is not null;

        protected void UpdateUserState(UserReference user)
        {
            if (string.IsNullOrEmpty(user.Id))
            {
                StageLog.Error("Try UpdateUserState with user with null ID");
                return;
            }
            m_users.SetValue(user.Id, user);
        }

        protected void UpdateUsersState(IEnumerable<UserReference> users)
        {
            foreach (var user in users) UpdateUserState(user);
        }
    }
}
