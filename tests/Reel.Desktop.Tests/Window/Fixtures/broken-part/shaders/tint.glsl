// A part whose second function uses a name nobody declared: the error belongs here, at line 4.
vec4 tinted(vec4 c)
{
    return c * undeclaredTint;
}
