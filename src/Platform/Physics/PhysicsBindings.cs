/*
 * Declares, as static fields, which members of the collider, ray and hit types are offered to Lua,
 * and under which names. Each field is built once by a chained declaration when the class
 * initialises, in textual order. Member strings repeat the C# names, case included, so a rename
 * there has to be repeated here.
 */
using Platform.Lua;

namespace Platform;

/// <summary>
/// Class bindings of the physics queries: the colliders, the character controller, ray casts
/// and their rays and hits. Out parameters come back as further results
/// (<c>local found, hit = Physics.Raycast(ray, 100)</c>).
/// </summary>
[LuaBindings]
public static class PhysicsBindings
{
    /// <summary>
    /// Must stay above the bindings that pass it to Base: static initialisers run top to bottom, so
    /// a binding placed earlier would read the default key.
    /// </summary>
    private static readonly BindingKey ColliderBase = BindingKey.Collider;

    /// <summary>
    /// isTrigger does not affect Raycast, so triggers are hit too.
    /// </summary>
    public static readonly LuaClassBinding Collider = LuaClassBinding.Declare<Collider>("Collider")
        .Base(BindingKey.Behaviour)
        .New(LuaConstructor.Refused)
        .ObjectFunction("Raycast")
        .Field("isTrigger");

    /// <summary>
    /// A negative size component makes the box unhittable; zero leaves a flat box.
    /// </summary>
    public static readonly LuaClassBinding BoxCollider = LuaClassBinding.Declare<BoxCollider>("BoxCollider")
        .Base(ColliderBase)
        .New(LuaConstructor.Refused)
        .Field("center")
        .Field("size");

    /// <summary>
    /// A radius of zero or less is never hit.
    /// </summary>
    public static readonly LuaClassBinding SphereCollider = LuaClassBinding.Declare<SphereCollider>("SphereCollider")
        .Base(ColliderBase)
        .New(LuaConstructor.Refused)
        .Field("center")
        .Field("radius");

    /// <summary>
    /// Any direction other than 0 or 2 means y. A height below twice the radius acts as a sphere:
    /// 0.8 with radius 0.5 gives a half-segment of 0.
    /// </summary>
    public static readonly LuaClassBinding CapsuleCollider = LuaClassBinding.Declare<CapsuleCollider>("CapsuleCollider")
        .Base(ColliderBase)
        .New(LuaConstructor.Refused)
        .Field("center")
        .Field("radius")
        .Field("height")
        .Field("direction");

    public static readonly LuaClassBinding MeshCollider = LuaClassBinding.Declare<MeshCollider>("MeshCollider")
        .Base(ColliderBase)
        .New(LuaConstructor.Refused)
        .Field("convex");

    public static readonly LuaClassBinding CollisionFlags = LuaClassBinding.Declare<CollisionFlags>("CollisionFlags");

    /// <summary>
    /// The read-only fields mirror private setters that Move rewrites on each call.
    /// </summary>
    public static readonly LuaClassBinding CharacterController = LuaClassBinding.Declare<CharacterController>("CharacterController")
        .Base(ColliderBase)
        .New(LuaConstructor.Refused)
        .ObjectFunction("Move")
        .ObjectFunction("SimpleMove")
        .Field("center")
        .Field("radius")
        .Field("height")
        .Field("slopeLimit")
        .Field("stepOffset")
        .Field("isGrounded", readOnly: true)
        .Field("velocity", readOnly: true)
        .Field("collisionFlags", readOnly: true);

    /// <summary>
    /// Passed through typeof because a static class cannot be a type argument.
    /// </summary>
    public static readonly LuaClassBinding Physics = LuaClassBinding.Declare(typeof(Physics), "Physics")
        .New(LuaConstructor.Refused)
        .ClassFunction("Raycast")
        .ClassFunction("RaycastAll")
        .Field("DefaultRaycastLayers");

    public static readonly LuaClassBinding Ray = LuaClassBinding.Declare<Ray>("Ray")
        .Base(BindingKey.SystemObject)
        .New(LuaConstructor.Constructors)
        .ObjectFunction("GetPoint")
        .Field("Origin")
        .Field("Direction");

    /// <summary>
    /// After a miss the hit is default: Distance is 0 and Collider, Transform and GameObject are
    /// null, so test the found result first.
    /// </summary>
    public static readonly LuaClassBinding RaycastHit = LuaClassBinding.Declare<RaycastHit>("RaycastHit")
        .Base(BindingKey.SystemObject)
        .New(LuaConstructor.Refused)
        .Field("Point", readOnly: true)
        .Field("Normal", readOnly: true)
        .Field("Distance", readOnly: true)
        .Field("Collider", readOnly: true)
        .Field("Transform", readOnly: true)
        .Field("GameObject", readOnly: true);
}
