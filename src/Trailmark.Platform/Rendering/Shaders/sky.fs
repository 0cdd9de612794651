#version 330
in vec3 fragDirection;

// The sky's colours come from the pass (the same description of the sky the world's light and fog are worked out
// from); the material's "_SkyTint", "_HorizonColor" and "_GroundColor" are what that description is made of.
#include "light.glsl"
uniform vec3 skyGroundColor; // below the horizon
uniform float _SunSize;

out vec4 finalColor;

void main()
{
    vec3 d = normalize(fragDirection);
    float up = d.y;
    vec3 c = up >= 0.0 ? skyColor(d) : mix(horizonColor(d), skyGroundColor, clamp(-up * 6.0, 0.0, 1.0));
    float sunDot = dot(d, -sunDirection);
    float disc = smoothstep(1.0 - _SunSize * 0.05, 1.0 - _SunSize * 0.04, sunDot);
    float glow = pow(max(sunDot, 0.0), 64.0) * 0.35;
    c += sunColor * (disc * 2.0 + glow) * step(0.0, up + 0.02);
    finalColor = vec4(toDisplay(c), 1.0);
}
