#version 330

// The grey of the balls inside the disc, nothing outside it.
// @doublesided

in vec2 fragOffset;

out vec4 finalColor;

void main()
{
    if (dot(fragOffset, fragOffset) > 1.0)
    {
        discard;
    }

    finalColor = vec4(0.6, 0.6, 0.6, 1.0);
}
