using System.Collections;
using Velmor.Platform;

/// <summary>The experience block of the win screen; the award arrives with experience.</summary>
public sealed class XPPointsInfo : Component
{
    public IEnumerator TryToInitialize(View? characterLayer, bool firstVictory)
    {
        yield break;
    }
}
