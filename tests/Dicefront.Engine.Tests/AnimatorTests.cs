namespace Dicefront.Engine.Tests;

/// <summary>An animator's named parameters: each kind kept apart under one name, with the time it was last set.</summary>
public class AnimatorTests
{
    [Fact]
    public void ParametersOfEveryKindAreKeptApartAndStampedWhenSet()
    {
        var world = new World();
        var anim = world.CreateObject("a").AddComponent<Animator>();
        world.Run(1f);
        anim.SetTrigger("show");
        anim.SetBool("show", true);
        world.Run(0.5f);
        anim.SetInteger("level", 3);
        anim.SetFloat("speed", 2.5f);
        // more names than the table starts with
        for (int i = 0; i < 6; i++) anim.SetBool("flag" + i, i % 2 == 0);
        anim.SetTrigger("swap");

        Assert.True(anim.HasTrigger("show") && anim.HasTrigger("swap"));
        Assert.Equal(1f, anim.TriggerTime("show")!.Value, 3);
        Assert.Equal(1, anim.TriggerSerialOf("show"));
        Assert.Equal(2, anim.TriggerSerialOf("swap"));
        Assert.Equal(2, anim.TriggerSerial);
        Assert.Equal("swap", anim.LastTrigger);
        Assert.True(anim.GetBool("show"));
        Assert.Equal(3, anim.GetInteger("level"));
        Assert.Equal(2.5f, anim.GetFloat("speed"));
        Assert.Equal([true, false, true, false, true, false], Enumerable.Range(0, 6).Select(i => anim.GetBool("flag" + i)));
        // a name set as one kind reads as nothing of the others
        Assert.Equal(0, anim.GetInteger("show"));
        Assert.False(anim.GetBool("level"));
        Assert.False(anim.HasTrigger("level"));
        Assert.Equal(1.5f, anim.SetTime("level")!.Value, 3);
        Assert.Equal(1f, anim.SetTime("show")!.Value, 3);

        // a reset trigger is gone, the name's other kinds and its time stay
        anim.ResetTrigger("show");
        Assert.False(anim.HasTrigger("show"));
        Assert.Null(anim.TriggerTime("show"));
        Assert.Equal(0, anim.TriggerSerialOf("show"));
        Assert.True(anim.GetBool("show"));
        Assert.NotNull(anim.SetTime("show"));
        // and names never set read as nothing
        Assert.False(anim.HasTrigger("none"));
        Assert.Null(anim.SetTime("none"));
        Assert.Equal(0f, anim.GetFloat("none"));
    }
}
