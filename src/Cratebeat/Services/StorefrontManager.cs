using Cratebeat.Core;

namespace Cratebeat.Services;

/// <summary>The desktop storefront's hook: an application id and nothing else. No storefront is contacted.</summary>
public sealed class StorefrontManager : Singleton<StorefrontManager>
{
    public uint m_appId;
}
