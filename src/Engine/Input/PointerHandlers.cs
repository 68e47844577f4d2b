namespace Whirlblade.Engine;

/// <summary>Receives the press of a pointer whose first hit is this node or a descendant.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Receives the release of a pointer whose press this node received.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Receives a press and release that both hit this node.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
