using System;
using System.Collections.Generic;
using System.Numerics;
using Whirlblade.Engine;

namespace Ostak;

/// <summary>
/// Turns every press anywhere on the screen into pointer records that game code polls. As a
/// raycaster it answers "me" for every position inside the screen, so press and release reach this
/// node even where no UI element is hit. One record is kept per pointer id, plus a merged main
/// pointer that follows whichever pointer moved or pressed last.
/// </summary>
public sealed class FullScreenInputHandler : BaseRaycaster, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The smallest id, so the main pointer never collides with an event-system pointer.</summary>
    private const int MainPointerId = int.MinValue;

    public Camera? attachedCamera;

    /// <summary>How far in front of the camera the reported hit lies.</summary>
    public float distanceFromCamera;

    private readonly List<int> stale = new();
    private Dictionary<int, Pointer>? pointers;
    private Pointer? mainPointer;

    /// <summary>Read-only view of one tracked pointer. Positions are screen pixels, origin bottom-left.</summary>
    public interface IPointer
    {
        Vector2 ScreenPosition { get; }

        Vector2 NormalizedScreenPosition { get; }

        /// <summary>Where the current or last press began.</summary>
        Vector2 DownScreenPosition { get; }

        Vector2 DownNormalizedScreenPosition { get; }

        Vector2 DownScreenPositionDelta { get; }

        /// <summary>Both ends normalised with the screen size at the time of the call.</summary>
        Vector2 DownNormalizedScreenPositionDelta { get; }

        bool Down { get; }

        /// <summary>Presses so far; with <see cref="ReleaseCount"/> a reader polling now and then sees a press released in between.</summary>
        int PressCount { get; }

        /// <summary>Releases so far (of presses that were counted).</summary>
        int ReleaseCount { get; }

        int Id { get; }

        /// <summary>Local wall-clock time at which the current or last press began.</summary>
        DateTime DownTime { get; }

        /// <summary>Restarts a drag from the current point.</summary>
        void ResetDownPointer();
    }

    /// <summary>The merged pointer: down while any press is on, up as soon as any pointer is released.</summary>
    public IPointer MainPointer => EnsureMainPointer();

    public override Camera? EventCamera => attachedCamera;

    /// <summary>Scales so that the shorter screen side spans 0 to 1; the origin stays bottom-left.</summary>
    public static Vector2 NormalizePointer(Vector2 screenPosition)
    {
        float shorter = Math.Min(Device.ScreenWidth, Device.ScreenHeight);
        return new Vector2(screenPosition.X / shorter, screenPosition.Y / shorter);
    }

    /// <summary>The record of a pointer id, or null when it was never seen (no record is created).</summary>
    public IPointer? GetPointer(int id) => EnsurePointers().GetValueOrDefault(id);

    /// <summary>Every per-id pointer in table order; the main pointer is not among them.</summary>
    public IEnumerable<IPointer> GetPointers()
    {
        foreach (var pointer in EnsurePointers().Values)
        {
            yield return pointer;
        }
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var p = eventData.Position;
        // Written as negations so that NaN counts as outside; the right and top edges are outside too.
        if (!(p.X >= 0f) || !(p.Y >= 0f) || !(p.X < Device.ScreenWidth) || !(p.Y < Device.ScreenHeight))
        {
            return;
        }

        var origin = attachedCamera is null ? Vector3.Zero : attachedCamera.Transform.Position;
        var forward = attachedCamera is null ? VectorMath.Forward : attachedCamera.Transform.Forward;
        results.Add(new RaycastResult
        {
            node = Node,
            module = this,
            distance = distanceFromCamera,
            index = results.Count,
            worldPosition = origin + forward * distanceFromCamera,
            worldNormal = -forward,
            screenPosition = p,
        });

        var frame = Time.FrameCount;
        EnsureMainPointer().Update(p, frame);
        GetOrCreatePointer(eventData.PointerId).Update(p, frame);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        var pointer = GetOrCreatePointer(eventData.PointerId);
        var frame = Time.FrameCount;
        pointer.OnDown(eventData.Position, frame);
        EnsureMainPointer().OnDown(eventData.Position, frame);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // The release position is not recorded: the raycast of this frame already stored it.
        GetOrCreatePointer(eventData.PointerId).OnUp();
        EnsureMainPointer().OnUp();
    }

    /// <summary>Forgets pointers that were neither raycast nor pressed this frame; call after all frame updates.</summary>
    public void ManualLateUpdate()
    {
        var table = EnsurePointers();
        var main = EnsureMainPointer();
        var frame = Time.FrameCount;
        stale.Clear();
        foreach (var (id, pointer) in table)
        {
            if (pointer.UpdateFrame < frame)
            {
                stale.Add(id);
            }
        }

        foreach (var id in stale)
        {
            table.Remove(id);
            main.OnUp();
        }
    }

    private Dictionary<int, Pointer> EnsurePointers() => pointers ??= new Dictionary<int, Pointer>();

    private Pointer EnsureMainPointer() => mainPointer ??= new Pointer(MainPointerId);

    private Pointer GetOrCreatePointer(int id)
    {
        var table = EnsurePointers();
        if (!table.TryGetValue(id, out var pointer))
        {
            pointer = new Pointer(id);
            table.Add(id, pointer);
        }

        return pointer;
    }

    /// <summary>The record behind <see cref="IPointer"/>.</summary>
    public sealed class Pointer : IPointer
    {
        public Pointer(int id)
        {
            Id = id;
        }

        public Vector2 ScreenPosition { get; set; }

        public Vector2 DownScreenPosition { get; set; }

        public bool Down { get; private set; }

        public int PressCount { get; private set; }

        public int ReleaseCount { get; private set; }

        public DateTime DownTime { get; set; }

        public int Id { get; set; }

        /// <summary>The frame of the last raycast or press that touched this record.</summary>
        public int UpdateFrame { get; set; }

        public Vector2 NormalizedScreenPosition => NormalizePointer(ScreenPosition);

        public Vector2 DownNormalizedScreenPosition => NormalizePointer(DownScreenPosition);

        public Vector2 DownScreenPositionDelta => ScreenPosition - DownScreenPosition;

        public Vector2 DownNormalizedScreenPositionDelta => NormalizePointer(ScreenPosition) - NormalizePointer(DownScreenPosition);

        public void Update(Vector2 screenPosition, int frame)
        {
            ScreenPosition = screenPosition;
            UpdateFrame = frame;
        }

        public void OnDown(Vector2 screenPosition, int frame)
        {
            if (!Down)
            {
                PressCount++;
            }

            Down = true;
            UpdateFrame = frame;
            DownTime = DateTime.Now;
            ScreenPosition = screenPosition;
            DownScreenPosition = screenPosition;
        }

        public void OnUp()
        {
            if (Down)
            {
                ReleaseCount++;
            }

            Down = false;
        }

        public void ResetDownPointer() => DownScreenPosition = ScreenPosition;
    }
}
