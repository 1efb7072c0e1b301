/*
 * Offers a choice of two font weights, defaulting to Normal.
 */
namespace Larkspan.Platform.UI;

public enum FontStyle { Normal, Bold }
