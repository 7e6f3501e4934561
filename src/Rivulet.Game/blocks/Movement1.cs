using System.Numerics;
using Rivulet.Engine;
using Rivulet.Game.Core;

namespace Rivulet.Game.Blocks;

/// <summary>
/// The smoothed alternate controller: the picked part trails the drag point, climbs while a corner of it
/// touches another block, and eases down onto its guide after the release. Two guides: <c>planoGuia</c>
/// (the landing point) follows only tiles that hold something, <c>planoGuia1</c> the plain ground.
/// </summary>
public sealed class Movement1 : AlternateMovement
{
    public float smoothSpeed = 10.5f;
    public float smoothSpeed1 = 2.4f;
    public SceneNode? planoGuia1;
    public float minX = -20f, minZ = -20f;
    // The board's tiles run from -4 to 4, so the guide's lower bounds sit below it.
    public float minX2 = -20f, minZ2 = -20f;
    public float subeRayo = 2f;
    public float arribay = 1f;
    public int mascaraSuelo = Layers.Mask(GameLayers.Block);
    public int mascaraSuelo1 = Layers.Mask(GameLayers.Block);
    public int mascaraBloque = Layers.Mask(GameLayers.Block);
    public float arriba;
    public bool planoG;
    public bool checkSuelo1;
    public bool checkPieza;
    public bool fijarPieza;
    public bool inicioFijacion = true;
    public Vector3 puntoFinal;
    public float diferenciaInicial;
    public float diferencia;
    public float factorDiferencia1 = 0.02f;
    public float porcentajeDiferencia1;

    private static readonly (float X, float Z)[] Corners = [(-10, 10), (10, 10), (-10, -10), (10, -10)];

    protected override SceneNode? Picked(SceneNode obj, bool somethingOnTop)
    {
        if (!somethingOnTop) obj.Layer = GameLayers.RaycastSkip;
        return obj;
    }

    public override bool IsBusy => isMouseDragging || fijarPieza;

    private float Fraction(float rate) => Math.Clamp(rate * World.Time.DeltaTime, 0f, 1f);

    private static void Toward(SceneNode node, Vector3 target, float f) => node.Position += (target - node.Position) * f;

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (fijarPieza) Landing();
        else
        {
            if (input.PointerDown) Press();
            if (input.PointerUp) Release();
        }
        if (isMouseDragging)
        {
            Log("isMouseDragging");
            DragStep();
        }
    }

    private void Press()
    {
        Log("On Mouse Down");
        arriba = 0;
        getTarget = ReturnClickedObject(out _);
        if (getTarget == null) return;
        Log("target:" + getTarget.Name);
        BlockMoves.Instance.Took(getTarget);
        if (planoGuia != null)
        {
            planoGuia.Position = getTarget.Position - new Vector3(0, 4.2f, 0);
            planoGuia.SetActive(true);
        }
        faseA = true;
        isMouseDragging = true;
    }

    private void Release()
    {
        Log("On Mouse up");
        faseA = false;
        isMouseDragging = false;
        if (getTarget == null || !getTarget.IsAlive) return;
        getTarget.Layer = GameLayers.Block;
        // Eased down by this controller; a tree's tile sends the part back where it was picked up.
        puntoFinal = BlockMoves.Instance.SetDown(getTarget, planoGuia?.Position ?? getTarget.Position, place: false);
        fijarPieza = true;
        Landing();
    }

    private void DragStep()
    {
        if (getTarget == null || !getTarget.IsAlive) return;
        if (!DragRay(out var hit))
        {
            SaveGuide();
            getTarget.Position = FollowPoint;
            return;
        }
        if (!IsGround(hit)) return;

        RestoreGuide();
        var t = hit.Node;
        var p = hit.Point;
        target1 = t;
        hity = p.Y;
        hitx = Math.Max(p.X, minX);
        hitz = Math.Clamp(p.Z, minZ, 100f);
        variax = Math.Clamp(t.Position.X, minX2, 80f);
        variaz = Math.Clamp(t.Position.Z, minZ2, 80f);
        variay = t.Position.Y;
        RaiseWhileOccupied();
        checkSuelo1 = World.Physics.CheckSphere(new Vector3(variax, variay + subeRayo, variaz), sphereRadius, mascaraSuelo1);

        var spot = new Vector3(variax, variay, variaz);
        planoG = false;
        if (t.Layer == GameLayers.Ground) Place(planoGuia1, spot);
        else if (!checkSuelo1 && variay < 53f) { Place(planoGuia, spot); planoG = true; }
        else Place(planoGuia1, spot);

        float f = Fraction(smoothSpeed1);
        if (faseA)
        {
            if (planoGuia != null) Toward(getTarget, planoGuia.Position + new Vector3(0, 4f, 0), f);
            var guide = planoG ? planoGuia : planoGuia1;
            if (guide != null) TakeGrabOffset(guide.Position, p);
            faseA = false;
            return;
        }

        Log("moving");
        checkPieza = false;
        foreach (var (dx, dz) in Corners)
        {
            var c = new Vector3(hitx + orix + dx, hity + oriy + arriba, hitz + oriz + dz);
            if (World.Physics.CheckSphere(c, sphereRadius, mascaraBloque)) { checkPieza = true; break; }
        }
        if (checkPieza) arriba += 10f;
        Toward(getTarget, FollowPoint + new Vector3(0, arriba, 0), f);
    }

    /// <summary>Raises the guide while its spot is occupied: seven tests at most, and a last raise after the seventh.</summary>
    private void RaiseWhileOccupied()
    {
        bool occupied = Occupied();
        for (int raises = 0; occupied && raises < 7; raises++)
        {
            variay += arribay;
            if (raises < 6) occupied = Occupied();
        }
    }

    private bool Occupied() => World.Physics.CheckSphere(new Vector3(variax, variay + subeRayo, variaz), sphereRadius, mascaraSuelo);

    private static void Place(SceneNode? guide, Vector3 at)
    {
        if (guide != null) guide.Position = at;
    }

    /// <summary>One step of the eased landing onto <see cref="puntoFinal"/>.</summary>
    private void Landing()
    {
        // A level cleared mid-landing takes the part with it; without this the controller would wait for it forever.
        if (getTarget == null || !getTarget.IsAlive)
        {
            fijarPieza = false;
            inicioFijacion = true;
            return;
        }
        Log("doFijarPieza");
        if (inicioFijacion)
        {
            diferenciaInicial = getTarget.Position.Y - puntoFinal.Y;
            inicioFijacion = false;
        }
        Toward(getTarget, puntoFinal, Fraction(smoothSpeed));
        diferencia = getTarget.Position.Y - puntoFinal.Y;
        porcentajeDiferencia1 = diferenciaInicial * factorDiferencia1;
        if (diferencia <= porcentajeDiferencia1)
        {
            getTarget.Position = puntoFinal;
            fijarPieza = false;
            planoGuia?.SetActive(false);
            inicioFijacion = true;
        }
    }
}
