/*
 * Builds a particle effect from a JSON template and checks how its node treats the particle
 * systems among its children. The fixture is held for the whole test and disposed after it. The
 * test reads the node's figures first, then plays and stops it, and advances the clock so that the
 * stop can take effect.
 */
using System.Text;
using Shell.Tests.Resources;
using Corvane.Objects;
using Engine.Content;
using Engine.Core;

namespace Shell.Tests.Objects;

[Collection("Engine")]
public sealed class ParticleNodeTests : IDisposable
{
    private readonly ResFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Play_starts_the_first_count_of_the_systems_below_it()
    {
        var t = GameObjectTemplate.FromJson("""
            {"name": "Fx", "components": [{"type": "ParticleNode", "props": {"_count": 2}}],
             "children": [{"name": "A", "components": [{"type": "ParticleSystem", "props": {"duration": 2}}]},
                          {"name": "B", "components": [{"type": "ParticleSystem", "props": {"duration": 3}}]},
                          {"name": "C", "components": [{"type": "ParticleSystem", "props": {"duration": 9}}]}]}
            """);
        var node = t.Instantiate().GetComponent<ParticleNode>();
        Assert.Equal(3, node.Systems.Count);
        // With a count of 2 only A and B matter: the longer of 2 and 3 is 3, and C's 9 is left out
        // although C is listed in Systems.
        Assert.Equal(3f, node.duration);

        node.Play();

        Assert.Equal(new[] { true, true, false }, node.Systems.Select(s => s.isPlaying));
        node.Stop();
        Runtime.Advance(1.2); // the living particles finish
        Assert.False(node.isPlaying);
    }
}
