using System;
using System.Collections.Generic;
using System.Net;
using Stage;

namespace Relay
{
    /// <summary>
    /// Clients of this process on in-memory links (<see cref="RelayLocalLink"/>): taken as peers like any other, without
    /// a socket, an address or a time-out; what they send is handled in order at the server's next pass.
    /// </summary>
    public sealed partial class RelayServer
    {
        private readonly List<(RelayLocalLink Link, IPAddress? From)> m_newLinks = new();
        private readonly List<LinkEnd> m_links = new();

        /// <summary>The server's end of one link: the peer once its connect was let in.</summary>
        private sealed class LinkEnd
        {
            public LinkEnd(RelayLocalLink link, IPAddress? from)
            {
                Link = link;
                From = from;
            }

            public readonly RelayLocalLink Link;

            /// <summary>The address its client counts as coming from: null (a link's own) but in tests.</summary>
            public readonly IPAddress? From;

            public Peer? Peer;
            public bool Done;
        }

        /// <summary>
        /// A new in-memory link for a client of this process (<see cref="RelayConnection.Connect(RelaySettings, RelayLocalLink)"/>);
        /// it reads this server's clock. Safe from any thread.
        /// </summary>
        public RelayLocalLink OpenLocalLink() => OpenLink(null);

        /// <summary>
        /// A link whose client the server takes as one from <paramref name="from"/>, counted against that address (its
        /// cap of connections, its share of the budget) as a client over the network would be: how tests play clients of
        /// many addresses on a stepped server.
        /// </summary>
        internal RelayLocalLink OpenLocalLinkForTests(IPAddress from) => OpenLink(from);

        private RelayLocalLink OpenLink(IPAddress? from)
        {
            var link = new RelayLocalLink(() => ClockMs);
            lock (m_newLinks) m_newLinks.Add((link, from));
            return link;
        }

        private void PollLinks()
        {
            lock (m_newLinks)
            {
                foreach (var (link, from) in m_newLinks) m_links.Add(new LinkEnd(link, from));
                m_newLinks.Clear();
            }
            for (int i = 0; i < m_links.Count; i++)
            {
                var end = m_links[i];
                while (!end.Done && end.Link.TakeForServer(out var item))
                {
                    try
                    {
                        Take(end, item);
                    }
                    finally
                    {
                        item.Release();
                    }
                }
                if (end.Done || end.Peer is { IsGone: true }) m_links.RemoveAt(i--);
                else if (end.Peer is { } peer) CountLink(peer, end.Link);
            }
        }

        private void Take(LinkEnd end, in RelayLocalLink.Item item)
        {
            if (item.Kind == RelayLocalLink.ItemKind.Close)
            {
                end.Done = true;
                if (end.Peer is { } gone) Gone(gone);
                return;
            }
            m_pass.Worked();
            if (end.Peer is { } peer)
            {
                Dispatch(peer, item.Buffer!, 0, item.Length);
                return;
            }
            // The first message of a link is its connect request.
            var admission = Admit(item.Buffer!, 0, item.Length, end.From);
            if (admission.Refusal is { } cause)
            {
                Refused("a local link", cause, admission.Why, admission.PerAddress);
                end.Link.CloseFromServer((byte)cause);
                end.Done = true;
                return;
            }
            end.Peer = new Peer(null, AppOf(admission.AppId, admission.AppVersion), NewUserId(), Truncate(admission.Nickname, RelayProtocol.MaxNickname), end.From)
            {
                Link = end.Link,
            };
            Welcome(end.Peer);
        }

        /// <summary>Every link's client hears cause <paramref name="cause"/>; the server keeps none of them.</summary>
        private void CloseLinks(RelayDisconnectCause cause)
        {
            lock (m_newLinks)
            {
                foreach (var (link, _) in m_newLinks) link.CloseFromServer((byte)cause);
                m_newLinks.Clear();
            }
            foreach (var end in m_links) end.Link.CloseFromServer((byte)cause);
            m_links.Clear();
        }
    }
}
