/*
 * Checks that instantiating a template gives an independent copy: references inside the template
 * are redirected to the copy's own parts, while references to outside objects are kept.
 */
using System.Numerics;
using Engine.Objects;
using Starhive.Testing;

namespace Engine.Tests.Objects;

public sealed class CloneTests
{
    private sealed class Shooter : Behaviour
    {
        public GameObject? Muzzle;
        public Shooter? Partner;
        public GameObject? SceneTarget;
        public List<Vector2> Offsets = [new(1, 2)];
        public GameObject[] Parts = [];
        public int AwakeCount;

        protected internal override void Awake() => AwakeCount++;
    }

    [Fact]
    public void CopiesPointAtTheirOwnPartsAndShareNothingMutable()
    {
        using var t = new TestEngine();
        var sceneTarget = new GameObject("player");
        var template = new GameObject("enemy");
        // Deactivated before the component is added, so the template's own Awake never runs.
        template.SetActive(false);
        var muzzle = new GameObject("muzzle", template.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var shooter = template.AddComponent<Shooter>();
        shooter.Muzzle = muzzle;
        // A self-reference, which must become the copy referring to itself.
        shooter.Partner = shooter;
        shooter.SceneTarget = sceneTarget;
        shooter.Parts = [muzzle];

        var copy = EngineObject.Instantiate(template, new Vector3(3, 4, 0));
        var s = copy.GetComponent<Shooter>()!;

        Assert.True(copy.ActiveSelf);
        Assert.Equal(1, s.AwakeCount);
        Assert.Equal(0, shooter.AwakeCount);
        Assert.NotSame(muzzle, s.Muzzle);
        Assert.Same(copy.Transform.GetChild(0).GameObject, s.Muzzle);
        Assert.Same(s, s.Partner);
        Assert.Same(sceneTarget, s.SceneTarget);
        Assert.Same(s.Muzzle, s.Parts[0]);
        // The copy is placed at (3, 4) and the muzzle keeps its local offset of 0.5.
        Assert.Equal(new Vector3(3, 4.5f, 0), s.Muzzle!.Transform.Position);

        // Adding to the copy's list must leave the template's single entry alone.
        s.Offsets.Add(new Vector2(9, 9));
        Assert.Single(shooter.Offsets);
    }
}
