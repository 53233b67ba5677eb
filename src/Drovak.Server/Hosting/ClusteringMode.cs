namespace Drovak.Server.Hosting;

/// <summary>How the silos of a cluster find each other.</summary>
public enum ClusteringMode
{
    /// <summary>A single node on this machine; nothing to configure.</summary>
    Localhost,

    /// <summary>Membership kept in Redis, so several nodes form one cluster.</summary>
    Redis,
}
