namespace SirenRider.Game.World;

/// <summary>The prop's rigid body: frozen while it stands, free once released.</summary>
public partial class UnfreezeOnCollision
{
    private void FindBody()
    {
    }

    private void Freeze()
    {
    }

    private void Release()
    {
    }
}
