/*
 * Draws two ImGui windows for the active scene: the tree of its objects, and the transform and
 * components of the selected one. DrawNode recurses from each root object; DrawObject passes each
 * component's members to DrawMember, which picks a widget by the value's type. Changes to scene
 * objects are not made while drawing but queued in pending, which RunPending empties after the
 * frame is drawn, so the lists being walked stay as they are. Selection and expansion belong to
 * the hierarchy view and change at once.
 */
using System.Runtime.CompilerServices;
using ImGuiNET;
using Ragtown.Platform.Core;
using Ragtown.Platform.Diagnostics;

namespace Ragtown.Desktop;

/// <summary>
/// The scene hierarchy view and the object inspector, drawn while their components' objects are
/// active: the tree of scene objects with an active checkbox on each, and for the selected object
/// its transform and every component's public fields (simple ones editable).
/// </summary>
public sealed partial class DebugWindow
{
    static readonly string[] noNames = Array.Empty<string>();
    /// <summary>
    /// Names by enum type, filled on first use by EnumNames, so that an open inspector does not ask
    /// reflection for them every frame.
    /// </summary>
    readonly Dictionary<Type, string[]> enumNames = new();

    void DrawHierarchyAndInspector()
    {
        var scene = SceneManager.ActiveScene;
        if (scene == null) return;
        // the views register themselves while shown (no search of the scene's objects every frame)
        var views = scene.FindSystem<DebugViews>();
        if (views is null) return;
        var hierarchy = views.Hierarchy;
        var inspector = views.Inspector;
        // A view may still be referenced after its destruction, so null and IsDestroyed are both
        // tested, for each window separately.
        if (hierarchy is not null && !hierarchy.IsDestroyed) DrawHierarchy(scene, hierarchy);
        if (inspector is not null && !inspector.IsDestroyed) DrawInspector(inspector);
    }

    void DrawHierarchy(Scene scene, RuntimeHierarchy hierarchy)
    {
        var io = ImGui.GetIO();
        ImGui.SetNextWindowPos(new Vector2(10f, io.DisplaySize.Y * 0.45f), ImGuiCond.FirstUseEver);
        ImGui.SetNextWindowSize(new Vector2(330f, io.DisplaySize.Y * 0.5f), ImGuiCond.FirstUseEver);
        if (ImGui.Begin("Hierarchy"))
        {
            // Reads the current ImGui window, so it has to run between Begin and End; the
            // collapsed branch calls it too, as the title bar still covers the game.
            RememberWindowRect();
            ImGui.TextDisabled($"{scene.Name}: {scene.RootObjects.Count} top-level objects");
            var roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++) DrawNode(roots[i], hierarchy);
        }
        else RememberWindowRect();
        // ImGui wants End after every Begin, even one that returned false.
        ImGui.End();
    }

    void DrawNode(SceneObject o, RuntimeHierarchy hierarchy)
    {
        if (o.IsDestroyed) return;
        // Every row uses the labels "##active" and "node", so the ID scope tells rows apart. The
        // identity hash does not depend on name or position, so a renamed or moved object keeps
        // its ID.
        ImGui.PushID(RuntimeHelpers.GetHashCode(o));
        bool active = o.ActiveSelf;
        if (ImGui.Checkbox("##active", ref active)) { var target = o; bool v = active; pending.Add(() => target.SetActive(v)); }
        ImGui.SameLine();
        int childCount = o.Transform.ChildCount;
        var flags = ImGuiTreeNodeFlags.OpenOnArrow | ImGuiTreeNodeFlags.SpanAvailWidth;
        if (childCount == 0) flags |= ImGuiTreeNodeFlags.Leaf;
        if (ReferenceEquals(hierarchy.Selected, o)) flags |= ImGuiTreeNodeFlags.Selected;
        // Expanded decides the open state each frame; a click on the arrow shows in the result of
        // TreeNodeEx and is stored back below.
        ImGui.SetNextItemOpen(hierarchy.Expanded.Contains(o));
        // Grey also marks an object switched off only by a parent, whose own checkbox stays
        // ticked. The condition cannot change before the matching pop, because SetActive is
        // queued.
        if (!o.ActiveInHierarchy) ImGui.PushStyleColor(ImGuiCol.Text, new Vector4(0.6f, 0.6f, 0.6f, 1f));
        bool open = ImGui.TreeNodeEx("node", flags, o.Name);
        if (!o.ActiveInHierarchy) ImGui.PopStyleColor();
        // Tests the item drawn last, so it must directly follow the tree node. A click that
        // toggles the arrow does not select.
        if (ImGui.IsItemClicked() && !ImGui.IsItemToggledOpen()) hierarchy.Selected = o;
        if (open)
        {
            hierarchy.Expanded.Add(o);
            for (int i = 0; i < childCount; i++) DrawNode(o.Transform.GetChild(i).SceneObject, hierarchy);
            ImGui.TreePop();
        }
        else hierarchy.Expanded.Remove(o);
        ImGui.PopID();
    }

    void DrawInspector(RuntimeInspector inspector)
    {
        var io = ImGui.GetIO();
        ImGui.SetNextWindowPos(new Vector2(350f, io.DisplaySize.Y * 0.45f), ImGuiCond.FirstUseEver);
        ImGui.SetNextWindowSize(new Vector2(420f, io.DisplaySize.Y * 0.5f), ImGuiCond.FirstUseEver);
        if (ImGui.Begin("Inspector"))
        {
            RememberWindowRect();
            var o = inspector.Target;
            if (o is null) ImGui.TextDisabled("Select an object in the hierarchy.");
            else DrawObject(o);
        }
        else RememberWindowRect();
        ImGui.End();
    }

    void DrawObject(SceneObject o)
    {
        bool active = o.ActiveSelf;
        if (ImGui.Checkbox("Active", ref active)) { bool v = active; pending.Add(() => o.SetActive(v)); }
        ImGui.SameLine();
        ImGui.Text($"{o.Name}   tag {o.Tag}   layer {o.Layer}");
        if (ImGui.CollapsingHeader("Transform", ImGuiTreeNodeFlags.DefaultOpen))
        {
            var t = o.Transform;
            var p = t.LocalPosition;
            if (ImGui.DragFloat3("Position", ref p, 0.05f)) { var v = p; pending.Add(() => t.LocalPosition = v); }
            // The angles are recomputed from the quaternion each frame, so after an edit they may
            // come back as a different but equivalent triple.
            var e = MathUtil.ToEuler(t.LocalRotation);
            if (ImGui.DragFloat3("Rotation", ref e, 0.5f)) { var v = e; pending.Add(() => t.LocalRotation = MathUtil.Euler(v)); }
            var s = t.LocalScale;
            if (ImGui.DragFloat3("Scale", ref s, 0.01f)) { var v = s; pending.Add(() => t.LocalScale = v); }
            ImGui.TextDisabled($"World {ObjectInspection.Format(t.Position)}");
        }
        var components = o.Components;
        for (int ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c is null || c.IsDestroyed) continue;
            // The list index as ID keeps two components of the same type apart.
            ImGui.PushID(ci);
            bool enabled = c.Enabled;
            if (ImGui.Checkbox("##enabled", ref enabled)) { var target = c; bool v = enabled; pending.Add(() => target.Enabled = v); }
            ImGui.SameLine();
            if (ImGui.CollapsingHeader(c.GetType().Name))
            {
                foreach (var m in ObjectInspection.MembersOf(c.GetType())) DrawMember(c, m);
            }
            ImGui.PopID();
        }
    }

    void DrawMember(Component c, InspectedMember m)
    {
        var value = m.Get(c);
        // An Exception in place of a value is shown as text, even for an editable member.
        if (!m.Editable || value is Exception)
        {
            ImGui.TextWrapped($"{m.Name}: {ObjectInspection.Format(value)}");
            return;
        }
        string label = m.Name;
        // Chosen by the runtime type of the value; null matches no type case and ends in the
        // default.
        switch (value)
        {
            case bool b:
                if (ImGui.Checkbox(label, ref b)) Write(c, m, b);
                break;
            case int i:
                if (ImGui.DragInt(label, ref i)) Write(c, m, i);
                break;
            case float f:
                // One percent of the value per pixel, at least 0.001: 50 moves by 0.5, while 0 can
                // still be dragged away from zero.
                if (ImGui.DragFloat(label, ref f, MathF.Max(0.001f, MathF.Abs(f) * 0.01f))) Write(c, m, f);
                break;
            case double d:
                float df = (float)d;
                // The value is edited as a float, so a double loses precision only once it is
                // dragged.
                if (ImGui.DragFloat(label, ref df, MathF.Max(0.001f, MathF.Abs(df) * 0.01f))) Write(c, m, (double)df);
                break;
            case Vector2 v2:
                if (ImGui.DragFloat2(label, ref v2, 0.05f)) Write(c, m, v2);
                break;
            case Vector3 v3:
                if (ImGui.DragFloat3(label, ref v3, 0.05f)) Write(c, m, v3);
                break;
            case Color col:
                var v4 = col.ToVector4();
                if (ImGui.ColorEdit4(label, ref v4)) Write(c, m, new Color(v4.X, v4.Y, v4.Z, v4.W));
                break;
            case Enum en:
                var names = EnumNames(m.Type);
                // Gives -1 when the text is no single declared name, such as a flags combination
                // "A, B"; nothing is written until an entry is picked.
                int index = Array.IndexOf(names, en.ToString());
                // Queues the chosen name as a string, not the enum value, so Set has to accept a
                // name.
                if (ImGui.Combo(label, ref index, names, names.Length) && index >= 0) Write(c, m, names[index]);
                break;
            default:
                ImGui.TextWrapped($"{m.Name}: {ObjectInspection.Format(value)}");
                break;
        }
    }

    void Write(Component c, InspectedMember m, object value) => pending.Add(() => m.Set(c, value));

    string[] EnumNames(Type t)
    {
        // Enum.GetNames throws for a type that is not an enum; the empty list gives an empty combo
        // instead.
        if (!t.IsEnum) return noNames;
        if (!enumNames.TryGetValue(t, out var names)) enumNames[t] = names = Enum.GetNames(t);
        return names;
    }
}
