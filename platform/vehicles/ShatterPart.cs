using Dentwork.Core;
using Dentwork.Graphics;

namespace Dentwork.Vehicles;

/// <summary>
/// Glass and lamps: a hard enough hit close enough shatters them (a cracked look, or gone), and repair
/// makes them whole. The seam keeper is the frame the body's dents are shaped in near this part.
/// </summary>
public sealed class ShatterPart : Component
{
    public bool shattered;

    /// <summary>A blow above this shatters the part.</summary>
    public float breakThreshold = 15f;

    /// <summary>The frame the dents around this part are projected in (may be empty).</summary>
    public Transform? seamKeeper;

    /// <summary>The part's renderer (found on its object when left empty).</summary>
    public MeshRenderer? rend;

    public Material? initialMat;

    /// <summary>The cracked look; without one the part simply disappears.</summary>
    public Material? brokenMat;

    protected internal override void Awake()
    {
        rend ??= GetComponent<MeshRenderer>();
        if (rend != null && initialMat == null)
        {
            initialMat = rend.Material;
        }
    }

    public void Shatter()
    {
        if (shattered)
        {
            return;
        }
        shattered = true;
        VehicleSounds.Of(this)?.GlassBroke();
        if (rend == null)
        {
            return;
        }
        if (brokenMat != null)
        {
            rend.Material = brokenMat;
        }
        else
        {
            rend.Enabled = false;
        }
    }

    /// <summary>Whole again.</summary>
    public void Restore()
    {
        shattered = false;
        if (rend == null)
        {
            return;
        }
        if (brokenMat != null)
        {
            if (initialMat != null)
            {
                rend.Material = initialMat;
            }
        }
        else
        {
            rend.Enabled = true;
        }
    }
}
