namespace Corvane.Resources;

/// <summary>A cached asset that can take itself out of the asset cache.</summary>
public interface ISAsset
{
    void Del();
}
