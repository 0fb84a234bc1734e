using Cratebeat.Music.Synthesis;

namespace Cratebeat.Tests.Music.Synthesis;

/// <summary>Every voicing's bank fully rendered once, shared by the tests that only read clips.</summary>
public sealed class RenderedBanks
{
    private readonly Dictionary<string, SynthBank> m_banks = new();

    public RenderedBanks()
    {
        foreach (var v in SynthVoicing.All) m_banks[v.Name] = new SynthBank(v);
        Task.WaitAll(m_banks.Values.Select(b => b.WarmUp()).ToArray());
    }

    public SynthBank this[string voicing] => m_banks[voicing];
}
