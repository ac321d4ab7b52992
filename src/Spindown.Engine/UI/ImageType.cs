/*
 * Selects whether an Image is Simple, its default, or Filled, shown by fillAmount.
 */
namespace Spindown.Engine.UI;

public enum ImageType { Simple, Filled }
